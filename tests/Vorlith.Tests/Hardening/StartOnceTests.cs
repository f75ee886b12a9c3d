namespace Vorlith.Tests.Hardening;

/// <summary>A level starts once, whatever is pressed while the pages change.</summary>
public class StartOnceTests
{
    static int Started(GameHarness h) => h.StateChanges.Count(s => s == "Started");

    [Fact]
    public void Start_pressed_after_Play_does_nothing_and_the_level_still_plays()
    {
        using var h = GameHarness.Boot(prepareSave: s => s.SetInt("LevelIndex", 1));
        h.RunUntil(() => h.StateChanges.Contains("Loaded"));
        h.RunFrames(31);
        h.Press("Play");
        // Every moment of the change: while the menu fades, while the start page fades, after.
        int pressed = 0;
        for (int i = 0; i < 120; i++)
        {
            if (h.FindButton("Start") is { } start) { h.PressAt(start.Rect.Center); pressed++; }
            else h.RunFrames(1);
        }
        h.RunFrames(60);

        Assert.Equal(1, Started(h));
        Assert.Equal(new[] { ("start", "Level_002") }, h.Analytics.Events.ToArray());
        Assert.True(pressed > 0, "the start page never showed its button");
        Assert.Null(h.FindButton("Start"));
        var refs = GlobalReferences.Instance!;
        Assert.NotNull(refs.cannonHandler!.CannonBall);
        Assert.Equal(h.LevelManager.activeLevel!.moveCount, refs.moveController!.TotalMove);
        Assert.NotEmpty(refs.jellyBallTray!.Queue);
    }

    [Fact]
    public void A_start_page_that_was_clicked_ignores_a_second_click_in_the_same_frame()
    {
        using var h = GameHarness.Boot(prepareSave: s => s.SetInt("LevelIndex", 1));
        h.RunUntil(() => h.StateChanges.Contains("Loaded"));
        h.RunFrames(31);
        h.Press("Play");
        h.RunUntil(() => h.State == EGameState.Started, 120);

        // The page reports itself done twice; the overlay is entered and play started once.
        h.UI._startPage!.OnStartClick();
        h.UI._startPage.OnStartClick();
        h.UI._gamePlayUi!.DelayCallBack();
        h.RunFrames(60);

        Assert.Equal(1, Started(h));
        Assert.Single(h.Analytics.Events);
    }
}
