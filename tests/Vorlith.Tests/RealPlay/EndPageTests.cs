/*
 * Ends a level by calling LevelComplete or LevelFailed directly, then presses the buttons on the
 * page that appears. Reloads are recognised by counting "Loaded" entries in the harness's state
 * changes: boot gives the first, the button the second. The level index is read only after that
 * second entry, since the reload is what moves it on.
 */
using Vorlith.Platform;

namespace Vorlith.Tests.RealPlay;

/// <summary>The end pages' two buttons: Continue after its press, and the way back to the level menu.</summary>
public class EndPageTests
{
    static LevelSelectionUIManager Menu(GameHarness h) => h.Engine.Scenes.FindFirstObjectByType<LevelSelectionUIManager>()!;
    static int Count(GameHarness h, string state) => h.StateChanges.Count(s => s == state);

    /// <summary>
    /// Boots with the given zero-based index in the save, wins at once and returns with the win
    /// page shown and 20 more frames run. The caller owns the harness and must dispose it.
    /// </summary>
    static GameHarness WonLevel(int savedIndex)
    {
        var h = GameHarness.Boot(prepareSave: s => s.SetInt("LevelIndex", savedIndex));
        LevelSelectionDataHolder.Instance!.showMenu = false;
        h.RunUntil(() => h.State == EGameState.Started);
        h.LevelManager.LevelComplete();
        h.RunUntil(() => h.UI._winPage!.IsShown, 60);
        h.RunFrames(20);
        return h;
    }

    [Fact]
    public void Continue_plays_its_press_first_and_reloads_when_it_ends()
    {
        using var h = WonLevel(0);
        var button = h.UI._winPage!._interactionButton!.Transform;

        // Taken before the press, so the check right after it can tell that the cover has not yet
        // started.
        var cover = SceneLoader.Instance!.TransitionScreen!;
        h.Press("Continue");
        Assert.True(button.LocalScale.X < 1f, "the button squashes");
        Assert.False(cover.IsCovering);
        h.RunUntil(() => cover.IsCovering, 30);
        // By the time the screen is covered the button must be back at full scale, to three
        // decimals.
        Assert.Equal(1f, button.LocalScale.X, 3);
        h.RunUntil(() => Count(h, "Loaded") == 2);
        Assert.Equal(1, h.LevelManager.levelIndex);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_end_pages_offer_Menu_which_reloads_onto_the_level_menu(bool won)
    {
        using var h = GameHarness.Boot(prepareSave: s => s.SetInt("LevelIndex", 2));
        LevelSelectionDataHolder.Instance!.showMenu = false;
        h.RunUntil(() => h.State == EGameState.Started && SceneLoader.Instance!.TransitionScreen!.IsCovering == false);
        if (won) h.LevelManager.LevelComplete();
        else h.LevelManager.LevelFailed();
        var page = won ? h.UI._winPage! : h.UI._failedPage!;
        h.RunUntil(() => page.IsShown, 60);
        h.RunFrames(20);
        var menuButton = h.FindButton("Menu");
        Assert.NotNull(menuButton);
        Assert.True(menuButton!.Value.Interactable);
        Assert.NotNull(h.FindButton("Continue"));

        h.Press("Menu");
        h.RunUntil(() => Count(h, "Loaded") == 2);
        h.RunFrames(31);
        Assert.True(Menu(h).IsMenuShown);
        Assert.Equal(EGameState.Loaded, h.State);
        // From saved index 2, a win moves on to 3 while a loss stays on 2 to be tried again.
        Assert.Equal(won ? 3 : 2, h.LevelManager.levelIndex);
    }
}
