/*
 * Boots whole games to check which level template is played and how a level ends, is reported and
 * leads to the next load. The choice tests prepare a saved index, an override level or both before
 * boot, then read the level manager. The end tests bring the game into the Started state, finish
 * the level and run frames to watch state changes, analytics events and the store. Saved indices
 * count from zero, while override levels and analytics names count from one.
 */
using Vorlith.Platform;

namespace Vorlith.Tests;

public class LevelChoiceTests
{
    /// <summary>
    /// A null saved index writes nothing, which gives a first launch. The save is prepared before
    /// the game boots, because the level is chosen during loading.
    /// </summary>
    static GameHarness BootWithSavedIndex(int? saved, int? level = null)
    {
        var h = GameHarness.Boot(level: level, prepareSave: s => { if (saved is int v) s.SetInt("LevelIndex", v); });
        h.RunFrames(3);
        return h;
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(4, 4)]
    [InlineData(1, 1)]
    public void SavedIndexWithinTemplates_PlaysThatTemplate(int? saved, int expected)
    {
        using var h = BootWithSavedIndex(saved);
        Assert.Equal(expected, h.LevelManager.levelIndex);
        Assert.Equal(expected, h.LevelManager.normalizedLevelIndex);
    }

    [Fact]
    public void PastTheLastTemplate_ReplaysASeededTemplateFromSixOn_TheSameEveryRun()
    {
        int count;
        int first;
        // The template count is read from a running game, so the test keeps working when templates
        // are added. Each harness is disposed before the next one boots.
        using (var h = BootWithSavedIndex(0)) count = h.LevelManager.MaxLevels;
        // Replays are drawn from index 6 to count - 1, a range that is empty with six templates or
        // fewer.
        Assert.True(count > 6, "the loop needs more than six templates");
        using (var h = BootWithSavedIndex(count))
        {
            first = h.LevelManager.normalizedLevelIndex;
            Assert.Equal(count, h.LevelManager.levelIndex);
            Assert.InRange(first, 6, count - 1);
        }
        using (var h = BootWithSavedIndex(count)) Assert.Equal(first, h.LevelManager.normalizedLevelIndex);

        // Forty successive indices must not all land on one template, so the draw has to depend on
        // the level index.
        var drawn = Enumerable.Range(count, 40).Select(i => LevelManager.ChooseTemplate(i, count)).ToArray();
        Assert.All(drawn, d => Assert.InRange(d, 6, count - 1));
        Assert.True(drawn.Distinct().Count() > 1);
    }

    [Fact]
    public void TheReplayDraw_LeavesTheSharedSequenceUntouched()
    {
        GameContext.Engine = new Engine(123);
        var expected = new Engine(123).Random;
        // The replay choice has to use its own random source. A draw from the shared one would
        // shift the random events that follow, and the next values would differ.
        _ = LevelManager.ChooseTemplate(50, 20);
        Assert.Equal(expected.NextUInt(), GameContext.Engine.Random.NextUInt());
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 0)]
    public void TestLevel_PlaysThatLevelWhateverTheSave(int level, int expectedIndex)
    {
        // The override counts from one, so level 3 plays index 2, and the saved 7 has no effect.
        using var h = BootWithSavedIndex(7, level);
        Assert.Equal(expectedIndex, h.LevelManager.levelIndex);
        Assert.Equal(expectedIndex, h.LevelManager.normalizedLevelIndex);
    }

    [Fact]
    public void TestLevelMinus99_PlaysTheFirstTemplate_WithoutReadingTheSave()
    {
        // The saved 5 would show as index 5 if it were used.
        using var h = BootWithSavedIndex(5, LevelManager.TEST_LEVEL_FIRST_TEMPLATE);
        Assert.Equal(0, h.LevelManager.levelIndex);
        Assert.Equal(0, h.LevelManager.normalizedLevelIndex);
        Assert.NotNull(h.LevelManager.activeLevel);
    }

    [Fact]
    public void TestLevelZero_SelectsNoTemplate_AndBuildsNothing()
    {
        using var h = BootWithSavedIndex(null, 0);
        Assert.Null(h.LevelManager.activeLevel);
    }
}

public class LevelEndTests
{
    /// <summary>
    /// Gives a game in the Started state, whichever level was asked for.
    /// </summary>
    static GameHarness Started(int? saved = null, int? level = null)
    {
        var h = GameHarness.Boot(level: level, prepareSave: s => { if (saved is int v) s.SetInt("LevelIndex", v); });
        h.RunFrames(3);
        // Level 1 starts on its own; any other first launch waits on the level menu.
        if (h.State != EGameState.Started) GameState.Instance!.UpdateCurrentState(EGameState.Started);
        return h;
    }

    [Fact]
    public void Start_ReportsTheLevelStart()
    {
        // Index 41 is reported as level 42, padded to three digits.
        using var h = Started(saved: 41);
        Assert.Equal(new[] { ("start", "Level_042") }, h.Analytics.Events.ToArray());
    }

    [Fact]
    public void Win_EndsOnce_ReportsOnce_AndEntersWinHalfASecondLater()
    {
        using var h = Started();
        var lm = h.LevelManager;
        // The first call decides the result. The second win and the late failure must leave no
        // event and no state change.
        lm.LevelComplete();
        lm.LevelComplete();
        lm.LevelFailed();
        Assert.Equal(EGameState.Started, h.State);
        // The win is delayed: after 29 frames the state is still Started, and after 31 it has
        // changed.
        h.RunFrames(29);
        Assert.Equal(EGameState.Started, h.State);
        h.RunFrames(2);
        Assert.Equal(EGameState.Win, h.State);
        Assert.Equal(new[] { ("start", "Level_001"), ("complete", "Level_001") }, h.Analytics.Events.ToArray());
        Assert.True(LevelSelectionDataHolder.Instance!.showMenu);
        Assert.True(LevelSelectionDataHolder.Instance.isLevelCleared);
        // Another 60 frames give a second delayed win time to appear if the repeated call had
        // queued one.
        h.RunFrames(60);
        Assert.Single(h.StateChanges, s => s == "Win");
    }

    [Fact]
    public void Fail_EndsAtOnce_AndOnlyOnce()
    {
        using var h = Started();
        h.LevelManager.LevelFailed();
        h.LevelManager.LevelComplete();
        // Unlike a win, a failure changes the state within the call, before any frame runs.
        Assert.Equal(EGameState.Fail, h.State);
        h.RunFrames(60);
        Assert.Equal(EGameState.Fail, h.State);
        Assert.Equal(new[] { ("start", "Level_001"), ("fail", "Level_001") }, h.Analytics.Events.ToArray());
    }

    [Fact]
    public void ContinueAfterWin_SavesTheNextIndex_AndTheReloadPlaysIt()
    {
        using var h = Started(level: 3);
        h.LevelManager.LevelComplete();
        // Forty frames get past the delay before the win state.
        h.RunFrames(40);
        GameManager.Instance!.ReloadGame(true);
        Assert.True(h.Engine.Store.TryGetInt("LevelIndex", out var saved));
        // Level 3 is index 2, so continuing after the win stores 3.
        Assert.Equal(3, saved);
        // The first Loaded came from the boot, so the second one marks the end of the reload.
        h.RunUntil(() => h.StateChanges.Count(s => s == "Loaded") == 2);
        // the developer override chose the first level only: the reload follows the save
        Assert.Equal(3, h.LevelManager.levelIndex);
    }

    [Fact]
    public void ContinueAfterFail_ReloadsWithTheIndexUnchanged()
    {
        using var h = Started(saved: 2);
        h.LevelManager.LevelFailed();
        // Kept to prove that the reload builds a new manager, which is also why levelEnded is
        // false again at the end.
        var firstManager = h.LevelManager;
        GameManager.Instance!.ReloadGame(false);
        h.RunUntil(() => h.StateChanges.Count(s => s == "Loaded") == 2);
        Assert.NotSame(firstManager, h.LevelManager);
        Assert.True(firstManager.IsDestroyed);
        Assert.Equal(2, h.LevelManager.levelIndex);
        Assert.True(h.Engine.Store.TryGetInt("LevelIndex", out var saved) && saved == 2);
        Assert.False(h.LevelManager.levelEnded);
    }

    [Theory]
    [InlineData(1, "Level_001")]
    [InlineData(42, "Level_042")]
    [InlineData(999, "Level_999")]
    [InlineData(1000, "Level_1000")]
    public void AnalyticsNames_HaveAtLeastThreeDigits(int level, string name) =>
        Assert.Equal(name, AnalyticsHandler.EventName(level));
}
