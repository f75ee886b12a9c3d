using Vorlith.Platform;

namespace Vorlith.Tests.RealPlay;

/// <summary>What a won level leaves in the save, and what a developer's --level chooses.</summary>
public class ProgressTests
{
    static int SavedIndex(GameHarness h)
    {
        // Read back from the file, as the next launch would.
        var store = KeyValueStore.Open(Path.Combine(h.DataDir, "save.json"), new MemoryLogSink());
        return store.TryGetInt("LevelIndex", out var saved) ? saved : -1;
    }

    /// <summary>Into play from a fresh load: through the level menu when it opens.</summary>
    static void Play(GameHarness h, int started)
    {
        h.RunUntil(() => h.StateChanges.Count(s => s == "Started") == started 
            || (h.FindButton("Play") is { Interactable: true } && SceneLoader.Instance?.TransitionScreen?.IsCovering != true), 300);
        if (h.StateChanges.Count(s => s == "Started") < started) h.Press("Play");
        h.RunUntil(() => h.StateChanges.Count(s => s == "Started") == started, 120);
    }

    [Fact]
    public void A_won_level_is_saved_when_it_is_won_so_quitting_on_the_win_page_keeps_it()
    {
        using var h = GameHarness.Boot();
        h.RunUntil(() => h.State == EGameState.Started);
        Assert.Equal(-1, SavedIndex(h));

        h.LevelManager.LevelComplete();
        h.RunUntil(() => h.UI._winPage!.IsShown, 60);
        // Quitting here (Esc, the window's close button) must not cost the win.
        Assert.Equal(1, SavedIndex(h));
        Assert.Equal(0, h.LevelManager.levelIndex);

        // Continue still advances exactly once.
        h.Press("Continue");
        h.RunUntil(() => h.StateChanges.Count(s => s == "Loaded") == 2);
        Assert.Equal(1, SavedIndex(h));
        Assert.Equal(1, h.LevelManager.levelIndex);
    }

    [Fact]
    public void A_lost_level_saves_nothing()
    {
        using var h = GameHarness.Boot(prepareSave: s => s.SetInt("LevelIndex", 2));
        Play(h, 1);
        h.LevelManager.LevelFailed();
        h.RunUntil(() => h.UI._failedPage!.IsShown, 10);
        Assert.Equal(2, SavedIndex(h));
    }

    [Fact]
    public void The_level_option_chooses_the_first_level_only_and_Continue_follows_the_save()
    {
        using var h = GameHarness.Boot(level: 3);
        Play(h, 1);
        Assert.Equal(2, h.LevelManager.levelIndex);

        h.LevelManager.LevelComplete();
        h.RunUntil(() => h.UI._winPage!.IsShown, 60);
        h.Press("Continue");
        Play(h, 2);

        Assert.Equal(3, SavedIndex(h));
        Assert.Equal(3, h.LevelManager.levelIndex);
        Assert.Equal("Level_004", h.Analytics.Events[^1].Name);
    }
}
