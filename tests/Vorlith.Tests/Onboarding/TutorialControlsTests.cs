/*
 * Drives the tutorial switch and the replay button by pressing them, with a wait for each to
 * become interactable before its press. The first test follows one path: finish the tutorial,
 * switch tutorials off in the settings, close the popup, then replay the tutorial in spite of the
 * saved setting. The second checks a level that has none.
 */
using static Vorlith.Tests.Onboarding.TutorialScenario;

namespace Vorlith.Tests.Onboarding;

/// <summary>The switch in the settings popup and the button that shows a level's tutorial again, pressed as a player would.</summary>
public class TutorialControlsTests
{
    [Fact]
    public void Switching_tutorials_off_in_the_settings_saves_it_and_the_question_mark_still_shows_the_tutorial_again()
    {
        using var h = BootTutorial(2);
        UntilPanelShown(h);
        Continue(h);
        h.RunUntil(() => TheCannon.cannonActive && h.FindButton(SettingsScene.GearButtonName) is { Interactable: true }, 300);

        h.Press(SettingsScene.GearButtonName);
        h.RunUntil(() => h.FindButton(OnboardingScene.SwitchButtonName) is { Interactable: true }, 120);
        // The popup grows in before its switches take a press.
        h.RunFrames(25);
        var row = h.Engine.Scenes.FindFirstObjectByType<TutorialSettingRow>()!._row!;
        Assert.True(row.IsSettingOn);
        h.Press(OnboardingScene.SwitchButtonName);
        h.RunUntil(() => !row.IsSettingOn, 60);
        // The stored value is inverted against the row: 1 means tutorials are off.
        Assert.True(h.Engine.Store.TryGetInt(OnboardingManager.KEY_ONBOARDING, out int saved) && saved == 1);
        Assert.False(Manager.showOnboarding);
        h.Press(SettingsScene.CloseButtonName);

        // The switch disappearing from the button search is the sign that the popup has closed.
        h.RunUntil(() => h.FindButton(OnboardingScene.ReplayButtonName) is { Interactable: true } && h.FindButton(OnboardingScene.SwitchButtonName) == null, 300);
        h.RunFrames(20);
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
        // An absence cannot be waited for, so the button gets 300 frames in which it could have
        // appeared.
        h.RunFrames(300);
        Assert.Null(h.FindButton(OnboardingScene.ReplayButtonName));
        Assert.False(Manager.ReplayTutorial());
    }
}
