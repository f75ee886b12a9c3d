/*
 * Plays the first level's tutorial through the headless game: a panel with an aiming
 * demonstration, Continue, one shot by the player, a second panel about collecting, Continue, then
 * normal play. Phase is 0 for the first panel and 1 for the second, with AwaitingRealShot true in
 * between. Further tests read what the tutorial layer draws, press Continue at awkward moments,
 * and check the two gates: ShowOnboarding in memory and the switch in the save.
 */
using static Vorlith.Tests.Onboarding.TutorialScenario;

namespace Vorlith.Tests.Onboarding;

/// <summary>The first level's tutorial on the real scene: both phases, the cannon held off, and the gates that keep it from showing.</summary>
public class FirstLevelTutorialTests
{
    [Fact]
    public void A_fresh_save_teaches_aiming_then_after_one_real_shot_collecting_and_then_the_level_plays_on()
    {
        using var h = BootTutorial();
        UntilPanelShown(h);
        var tutorial = Assert.IsType<OnboardingLevelOneAction>(Manager.activeOnboardingLevel);
        Assert.Equal("FirstShot", (string?)h.Dump()["tutorial"]);
        Assert.Equal(0, tutorial.Phase);
        Assert.NotNull(h.FindButton("Continue"));
        // Showing the panel closes this gate. A later win opens it again, which the retry test
        // relies on.
        Assert.False(OnboardingData.Instance!.ShowOnboarding);

        // The demonstration loops on its own cloud while the cannon stays off, whatever asks for it.
        var tray = tutorial.spawnedShootingBalls[0];
        // The tray can be destroyed as the demonstration loops, so one frame with a stack above 2
        // is enough and the flag then stays set.
        bool merged = false;
        for (int f = 0; f < 540; f++)
        {
            h.RunFrames(1);
            Assert.False(TheCannon.cannonActive);
            merged |= !tray.IsDestroyed && tray.getJellyData!.stackCount > 2;
        }
        Assert.True(merged, "the tutorial's shot gathered the cloud's jellies of its colour");
        // Asks for the cannon directly, and the request must be refused while the panel is up.
        TheCannon.SetCannonActive(true);
        Assert.False(TheCannon.cannonActive);
        Assert.False(GlobalReferences.Instance!.powerupUsageManager!.canUsePowerups);
        // Copied as value pairs, not as jelly objects, so the later comparison notices a changed
        // type or count even on the same jelly.
        var levelCloud = h.LevelManager.activeLevel!.spawnedJellies.Select(j => (j.getJellyData!.jellyType, j.getJellyData.stackCount)).ToList();
        Assert.DoesNotContain(h.LevelManager.activeLevel!.spawnedJellies, j => j.isOnboardingJelly);

        Continue(h);
        h.RunUntil(() => TheCannon.cannonActive && TheCannon.CannonBall != null, 120);
        Assert.True(tutorial.AwaitingRealShot);
        Assert.Empty(tutorial.spawnedJellies);
        // Only the first jellies, as many as were recorded, are compared, so any added behind them
        // do not matter.
        Assert.Equal(levelCloud, h.LevelManager.activeLevel!.spawnedJellies.Select(j => (j.getJellyData!.jellyType, j.getJellyData.stackCount)).Take(levelCloud.Count).ToList());

        RealShot(h);
        Assert.Contains("OnShoot", h.Events);
        UntilPanelShown(h, 900);
        Assert.Equal(1, tutorial.Phase);
        Assert.Equal("Collect the targets", Manager._headerTxt!.Text);
        Assert.False(TheCannon.cannonActive);
        // The collect demonstration: the counter shows 1 while the stack flies, 0 once it has landed.
        h.RunUntil(() => tutorial.TargetCounter == "0", 400);
        h.RunFrames(30);
        Assert.False(TheCannon.cannonActive);

        Continue(h);
        h.RunUntil(() => TheCannon.cannonActive, 60);
        Assert.Null((string?)h.Dump()["tutorial"]);
        // Either is a proper end: the object may already be gone, or have ended and still exist.
        Assert.True(tutorial.IsDestroyed || tutorial.HasEnded);
        Assert.Equal(EGameState.Started, h.State);
        Assert.Null(h.FindButton("Continue"));
    }

    /// <summary>What the tutorial layer puts on the window this frame, by object path.</summary>
    static List<string> TutorialDrawn(GameHarness h, FrameDrawing drawing)
    {
        // Planned anew on each call, so one FrameDrawing can serve many frames. A renderer counts
        // only if it is on the tutorial layer and has a step in the draw order; a negative step
        // means it is not drawn.
        drawing.Plan(h);
        var r = drawing.Renderers;
        return r.Sprites.Cast<Vorlith.Platform.Renderer>().Concat(r.Jellies).Concat(r.Lines).Concat(r.Labels).Concat(r.ParticleSystems)
            .Where(x => x.GameObject.Layer == LayerTable.ONBOARDING && drawing.Order.StepOf(x) >= 0)
            .Select(x => PathOf(x.Transform)).ToList();
    }

    /// <summary>
    /// Builds the path from the root down, as in Root/Child/Leaf. A root gives its bare name, so
    /// the "/CloudBackdrop" ending matches only an object that has a parent.
    /// </summary>
    static string PathOf(Vorlith.Platform.Transform t) => t.Parent == null ? t.Name : PathOf(t.Parent) + "/" + t.Name;

    [Fact]
    public void While_the_player_takes_the_free_shot_nothing_of_the_tutorial_covers_the_level()
    {
        using var h = BootTutorial();
        var drawing = new FrameDrawing();
        UntilPanelShown(h);
        Assert.Contains(TutorialDrawn(h, drawing), p => p.EndsWith("/CloudBackdrop", StringComparison.Ordinal));

        // The tutorial layer is drawn over the whole game: anything left on it would hide the level's cloud.
        Continue(h);
        h.RunUntil(() => TheCannon.cannonActive && TheCannon.CannonBall != null, 120);
        for (int f = 0; f < 60; f++)
        {
            // Checked before the frame is run, so the very frame in which the cannon came on is
            // covered too.
            Assert.Empty(TutorialDrawn(h, drawing));
            h.RunFrames(1);
        }

        // The collect demonstration has its cloud on its own backdrop again.
        RealShot(h);
        UntilPanelShown(h, 900);
        Assert.Equal(1, ((OnboardingLevelOneAction)Manager.activeOnboardingLevel!).Phase);
        Assert.Contains(TutorialDrawn(h, drawing), p => p.EndsWith("/CloudBackdrop", StringComparison.Ordinal));
    }

    [Fact]
    public void Continue_pressed_twice_in_one_frame_or_during_the_fade_hides_the_panel_once()
    {
        using var h = BootTutorial();
        UntilPanelShown(h);
        int hidden = 0;
        Manager.OnHidden += () => hidden++;
        var button = Manager._continueButton!;
        // Invoked directly because Press would run two frames, and both clicks must fall in the
        // same one.
        button.onClick.Invoke();
        button.onClick.Invoke();
        h.RunFrames(5);
        Assert.Equal(OnboardingManager.PanelPhase.FadingOut, Manager.Phase);
        // Press throws when the button is not on screen, so this also shows that it is still
        // listed during the fade.
        h.Press("Continue");
        button.onClick.Invoke();
        h.RunUntil(() => Manager.Phase == OnboardingManager.PanelPhase.Hidden, 120);
        h.RunFrames(30);
        // Four presses in all, two before the fade and two during it, yet OnHidden may fire only
        // once.
        Assert.Equal(1, hidden);
        // Still phase 1 over: the player's own shot is awaited, not a second panel.
        Assert.True(((OnboardingLevelOneAction)Manager.activeOnboardingLevel!).AwaitingRealShot);
        Assert.True(TheCannon.cannonActive);
    }

    [Fact]
    public void A_press_while_the_panel_fades_in_does_nothing()
    {
        using var h = BootTutorial();
        h.RunUntil(() => Manager.Phase == OnboardingManager.PanelPhase.FadingIn, 300);
        Manager._continueButton!.onClick.Invoke();
        UntilPanelShown(h);
        h.RunFrames(10);
        // Had the early press been kept for later, the panel would have gone on to FadingOut
        // within these ten frames.
        Assert.Equal(OnboardingManager.PanelPhase.Shown, Manager.Phase);
    }

    [Fact]
    public void A_retry_after_a_failure_does_not_show_the_tutorial_again_until_a_level_is_won()
    {
        using var h = BootTutorial();
        UntilPanelShown(h);
        Continue(h);
        h.LevelManager.LevelFailed();
        h.RunUntil(() => h.UI._failedPage!.IsShown, 30);
        h.RunFrames(30);
        h.Press("Continue");
        // The trace keeps the first start as well, so the retry has begun only when a second one
        // is counted.
        h.RunUntil(() => h.Trace.Count(t => t.Record.State == "Started") == 2, 600);
        h.RunFrames(240);
        Assert.False(Manager.hasActiveOnboarding);
        Assert.Null((string?)h.Dump()["tutorial"]);

        // A win anywhere opens the gate again for the next level start.
        h.LevelManager.LevelComplete();
        Assert.True(OnboardingData.Instance!.ShowOnboarding);
    }

    [Fact]
    public void The_saved_switch_at_one_shows_no_tutorial_and_switching_it_saves_at_once()
    {
        // The stored value is inverted: 1 means tutorials are off and 0 means they are on.
        using var h = BootTutorial(save: s => s.SetInt(OnboardingManager.KEY_ONBOARDING, 1));
        h.RunFrames(400);
        Assert.False(Manager.hasActiveOnboarding);
        Assert.False(Manager.isOnboardingActive);
        Assert.Null((string?)h.Dump()["tutorial"]);
        // No panel was shown, so the in-memory gate was not used up.
        Assert.True(OnboardingData.Instance!.ShowOnboarding);

        Manager.SetOnboardingEnabled(true);
        // Read without running a frame in between, so the value must reach the store within the
        // call itself.
        Assert.True(h.Engine.Store.TryGetInt(OnboardingManager.KEY_ONBOARDING, out int on) && on == 0);
        Manager.SetOnboardingEnabled(false);
        Assert.True(h.Engine.Store.TryGetInt(OnboardingManager.KEY_ONBOARDING, out int off) && off == 1);
    }
}
