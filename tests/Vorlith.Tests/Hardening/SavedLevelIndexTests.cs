/*
 * Each test writes a level index into the save before the scene exists, boots the game on it and
 * reads back the level, the log and the store. Values below 0 or above MAX_LEVEL_INDEX must end as
 * index 0 with one warning naming the key and the value. The bound itself must load as it is, with
 * nothing in the log above Info.
 */
using Vorlith.Platform;

namespace Vorlith.Tests.Hardening;

/// <summary>A saved level index the game could never have written starts the first level, once warned.</summary>
public class SavedLevelIndexTests
{
    [Theory]
    [InlineData(-5)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(LevelManager.MAX_LEVEL_INDEX + 1)]
    public void An_impossible_saved_index_is_damage_and_the_first_level_plays(int saved)
    {
        using var h = GameHarness.Boot(prepareSave: s => s.SetInt(LevelManager.KEY_LEVEL_INDEX, saved));
        // Started is reached here without pressing Play, which the test below has to press after
        // Loaded.
        h.RunUntil(() => h.State == EGameState.Started, 300);

        Assert.Equal(0, h.LevelManager.levelIndex);
        Assert.NotNull(h.LevelManager.activeLevel);
        Assert.Equal(new[] { ("start", "Level_001") }, h.Analytics.Events.ToArray());
        var warning = Assert.Single(h.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(LevelManager.KEY_LEVEL_INDEX, warning.Message);
        Assert.Contains(saved.ToString(System.Globalization.CultureInfo.InvariantCulture), warning.Message);
        // Mended in the save, so the next launch does not warn again.
        Assert.True(h.Engine.Store.TryGetInt(LevelManager.KEY_LEVEL_INDEX, out int now) && now == 0);
    }

    [Fact]
    public void The_last_possible_level_plays_and_a_win_there_keeps_the_count_in_range()
    {
        using var h = GameHarness.Boot(prepareSave: s => s.SetInt(LevelManager.KEY_LEVEL_INDEX, LevelManager.MAX_LEVEL_INDEX));
        h.RunUntil(() => h.State == EGameState.Loaded, 300);
        h.RunFrames(31);
        h.Press("Play");
        h.RunUntil(() => h.State == EGameState.Started, 300);

        Assert.Equal(LevelManager.MAX_LEVEL_INDEX, h.LevelManager.levelIndex);
        Assert.DoesNotContain(h.Log.Lines, l => l.Level != LogLevel.Info);
        // Called directly in place of a played win. Going one past the bound would store a value
        // that the test above treats as damage on the next boot.
        h.LevelManager.UpdateLevelIndex();
        Assert.Equal(LevelManager.MAX_LEVEL_INDEX, h.LevelManager.levelIndex);
        Assert.Equal("Level_1000000", AnalyticsHandler.EventName(h.LevelManager.levelIndex + 1));
    }
}
