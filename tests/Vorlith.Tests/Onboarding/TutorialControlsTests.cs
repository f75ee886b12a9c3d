using static Vorlith.Tests.Onboarding.TutorialScenario;

namespace Vorlith.Tests.Onboarding;

/// <summary>The switch on the level menu and the button that shows a level's tutorial again, pressed as a player would.</summary>
public class TutorialControlsTests
{
    [Fact]
    public void Switching_tutorials_off_on_the_menu_saves_it_and_the_question_mark_still_shows_the_tutorial_again()
    {
        using var h = GameHarness.Boot(7, level: 2, tutorials: true);
        h.RunUntil(() => h.FindButton(OnboardingScene.SwitchButtonName) is { Interactable: true } && h.FindButton(UiScene.PlayButtonName) is { Interactable: true }, 300);
        // The start-up cover is still fading off the menu.
        h.RunUntil(() => h.Engine.Scenes.FindFirstObjectByType<SceneLoader>()!.TransitionScreen!.IsCovering == false, 300);
        var toggle = h.Engine.Scenes.FindFirstObjectByType<TutorialSwitch>()!;
        Assert.True(toggle.IsOn);

        h.Press(OnboardingScene.SwitchButtonName);
        Assert.False(toggle.IsOn);
        Assert.Equal(TutorialSwitch.OFF_TEXT, toggle._label!.Text);
        Assert.True(h.Engine.Store.TryGetInt(OnboardingManager.KEY_ONBOARDING, out int saved) && saved == 1);

        h.Press(UiScene.PlayButtonName);
        h.RunUntil(() => h.State == EGameState.Started, 120);
        h.RunUntil(() => h.FindButton(OnboardingScene.ReplayButtonName) != null
            && !h.Engine.Scenes.FindFirstObjectByType<LevelSelectionUIManager>()!.IsMenuShown
            && !h.UI._startPage!._baseData.panel!.ActiveSelf, 300);
        Assert.False(Manager.hasActiveOnboarding);

        h.Press(OnboardingScene.ReplayButtonName);
        UntilPanelShown(h);
        Assert.Equal("ColorBomb", (string?)h.Dump()["tutorial"]);
        Assert.Null(h.FindButton(OnboardingScene.ReplayButtonName));
        Continue(h);
        h.RunUntil(() => h.FindButton(OnboardingScene.ReplayButtonName) != null, 120);
    }

    [Fact]
    public void A_level_without_a_tutorial_shows_no_question_mark()
    {
        using var h = BootTutorial(7);
        h.RunFrames(300);
        Assert.Null(h.FindButton(OnboardingScene.ReplayButtonName));
        Assert.False(Manager.ReplayTutorial());
    }
}
