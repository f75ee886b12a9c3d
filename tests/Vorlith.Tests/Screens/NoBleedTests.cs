namespace Vorlith.Tests.Screens;

/// <summary>One page at a time where the player would see two: a page the player never looked at never fades over the level.</summary>
public class NoBleedTests
{
    [Theory]
    [InlineData(true)]   // Play on the level menu
    [InlineData(false)]  // straight back into play, the menu skipped
    public void The_start_page_pressed_for_the_player_is_gone_before_the_level_shows(bool throughMenu)
    {
        using var h = GameHarness.Boot(prepareSave: s => s.SetInt("LevelIndex", 3));
        LevelSelectionDataHolder.Instance!.showMenu = throughMenu;
        h.RunUntil(() => h.StateChanges.Contains("Loaded"));
        if (throughMenu)
        {
            h.RunFrames(31);
            h.Press("Play");
        }
        var start = h.UI._startPage!;
        var overlay = h.UI._gamePlayUi!;
        int overlayFrames = 0;
        for (int i = 0; i < 120; i++)
        {
            h.RunFrames(1);
            if (!overlay.IsShown) continue;
            overlayFrames++;
            Assert.False(start.IsShown && start._baseData.canvasGroup!.Alpha > 0f, $"the start page still shows over the level, {overlayFrames} frames in");
        }
        Assert.True(overlayFrames > 0, "the level never showed");
    }
}
