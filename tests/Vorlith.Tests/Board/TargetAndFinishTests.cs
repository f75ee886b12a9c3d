using Vorlith.Platform;
using Vorlith.Tests.Cloud;

namespace Vorlith.Tests.Board;

/// <summary>Counting collected stacks against the level's targets, the finish check and the extra-move pay-out.</summary>
public class TargetAndFinishTests
{
    /// <summary>
    /// Level 5 has targets (Red 1, Random 2), level 6 (Random 1, Red 2). Each row: the types collected in
    /// order, then per collection the target it changed ("-" for none) and the amounts after all of them.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { JellyTypes.Red, JellyTypes.Red, JellyTypes.Green }, "0 1 1", new[] { 0, 0 }, true)]
    [InlineData(5, new[] { JellyTypes.Blue, JellyTypes.StoneBall }, "1 1", new[] { 1, 0 }, false)]
    [InlineData(6, new[] { JellyTypes.Blue, JellyTypes.Blue }, "0 0", new[] { 0, 2 }, false)]
    // A Random target listed first takes every colour, even at 0: the Red target is never reached.
    [InlineData(6, new[] { JellyTypes.Red, JellyTypes.Red }, "0 0", new[] { 0, 2 }, false)]
    [InlineData(9, new[] { JellyTypes.Red, JellyTypes.Red, JellyTypes.Green }, "0 0 -", new[] { 1, 1 }, false)]
    public void Each_collection_counts_against_the_first_target_that_takes_it(int levelNumber, JellyTypes[] collected, string changed, int[] amounts, bool completed)
    {
        using var h = BoardScenario.BootBoard(levelNumber);
        var targets = BoardScenario.Targets;
        var updates = new List<(int Index, int Amount)>();
        targets.OnLevelTargetUpdateEvent += (i, a) => updates.Add((i, a));
        var shownAtLoad = targets.levelTargetJellies;

        var changes = new List<string>();
        foreach (var type in collected)
        {
            int before = updates.Count;
            h.Level().OnMatched((int)type, 1);
            changes.Add(updates.Count > before ? updates[^1].Index.ToString() : "-");
        }

        Assert.Equal(changed, string.Join(' ', changes));
        Assert.Equal(amounts, targets.levelTargetJellies.Select(t => t.targetAmount));
        Assert.Equal(completed, targets.levelTargetCompleted);
        // The display keeps the array it was given at load and sees the new amounts in it.
        Assert.Same(shownAtLoad, targets.levelTargetJellies);
    }

    [Fact]
    public void The_targets_load_once_three_frames_after_the_level_as_a_copy()
    {
        using var h = GameHarness.Boot(7, level: 9, contentDir: BoardScenario.ContentDir);
        LevelSelectionDataHolder.Instance!.showMenu = false;
        Jelly[]? loaded = null;
        int raised = 0;
        var targets = BoardScenario.Targets;
        targets.OnLevelTargetUpdateInitEvent += t => { loaded = t; raised++; };
        h.RunUntil(() => h.LevelManager.activeLevel != null, 60);
        Assert.Empty(targets.levelTargetJellies);
        h.RunFrames(3);
        Assert.Equal(1, raised);
        Assert.Same(targets.levelTargetJellies, loaded);
        Assert.Equal(h.Level().levelTargets, loaded);
        Assert.NotSame(h.Level().levelTargets, loaded);

        h.Level().OnMatched((int)JellyTypes.Red, 5);
        Assert.Equal(0, loaded![0].targetAmount);
        Assert.Equal(3, h.Level().levelTargets[0].targetAmount);

        var dump = GameDiagnostics.Dump(h.Engine);
        Assert.False((bool)dump["levelTargetCompleted"]!);
        Assert.Equal("""[{"jellyType":"Red","targetAmount":0},{"jellyType":"Blue","targetAmount":1}]""", dump["targets"]!.ToJsonString());
    }

    [Fact]
    public void The_last_target_met_with_4_moves_left_pays_out_to_the_four_highest_and_then_wins()
    {
        using var h = BoardScenario.BootBoard(7);
        var level = h.Level();
        var cloud = level.spawnedJellies.ToList();
        var highest = cloud.OrderByDescending(j => j.getJellyData!.stackCount).Take(4).ToHashSet();
        // The level's budget is 4 moves, none spent.
        Assert.Equal(4, level.currentMoveCount);
        level.OnMatched((int)JellyTypes.Red, 1);
        Assert.True(BoardScenario.Targets.levelTargetCompleted);
        long start = h.Engine.Time.FrameCount;

        CoroutineManager.Instance!.RunRoutine(level.IsLevelFinished());

        h.RunUntil(() => h.State == EGameState.Win, 400);
        var shots = h.Trace.Where(t => t.Record.Event == "OnShoot").Select(t => t.Frame).ToList();
        Assert.Equal(4, shots.Count);
        // A second after the check, then 0.2 s wait, then one unit every 0.2 s.
        Assert.InRange(shots[0] - start, 72, 74);
        Assert.All(shots.Zip(shots.Skip(1)), p => Assert.InRange(p.Second - p.First, 11, 13));
        Assert.All(highest, j => Assert.True(j.isJellyFlying && j.getJellyData!.stackCount == 10));
        Assert.All(cloud.Except(highest), j => Assert.False(j.isJellyFlying));
        Assert.Equal(0, level.currentMoveCount);
        // The filled jellies find no open target and burst: nothing more is counted.
        Assert.Single(h.Matches());
        Assert.Single(h.Analytics.Events, e => e.Status == AnalyticsHandler.STATUS_COMPLETE);
    }

    [Fact]
    public void A_shot_that_makes_the_last_full_ten_is_collected_not_returned_and_wins_the_level_once()
    {
        // The level's only move: nothing is left to pay out.
        using var h = BoardScenario.BootBoard(8);
        var level = h.Level();
        var blue = h.Jelly(JellyTypes.Blue, 2);

        var shot = h.ShootAt(JellyTypes.Red, 4, h.Jelly(JellyTypes.Red, 6));
        h.RunUntil(() => h.Count("OnShootingCompleted") == 1, 400);
        long completed = h.Engine.Time.FrameCount;

        Assert.True(shot.isJellyFlying);
        Assert.DoesNotContain(shot, level.spawnedJellies);
        Assert.Equal(new[] { ((int)JellyTypes.Red, 1) }, h.Matches());
        // The bonus unit of a full ten with nothing left over.
        Assert.Equal(3, blue.getJellyData!.stackCount);
        Assert.True(BoardScenario.Targets.levelTargetCompleted);

        h.RunUntil(() => h.State == EGameState.Win, 200);
        // No moves were left to pay out: won a second after the shot completed, plus the end's own half second.
        Assert.InRange(h.Engine.Time.FrameCount - completed, 89, 92);
        h.RunFrames(120);
        Assert.Single(h.Analytics.Events, e => e.Status == AnalyticsHandler.STATUS_COMPLETE);
        Assert.Equal("Level_008", h.Analytics.Events.Single(e => e.Status == AnalyticsHandler.STATUS_COMPLETE).Name);
        // The move budget's own check after the last move sees the targets met and fails nothing.
        Assert.DoesNotContain(h.Analytics.Events, e => e.Status == AnalyticsHandler.STATUS_FAIL);
        Assert.Equal(0, level.currentMoveCount);
        // The spawn notice is held back once the targets are met.
        Assert.Equal(0, h.Count("OnNewJellySpawned"));
    }

    [Fact]
    public void After_the_targets_are_met_a_hit_only_wakes_the_cloud()
    {
        using var h = BoardScenario.BootBoard(1);
        var level = h.Level();
        level.OnMatched((int)JellyTypes.Red, 2);
        var four = h.Jelly(JellyTypes.Red, 4);

        var shot = h.ShootAt(JellyTypes.Red, 3, four);
        h.RunUntil(() => shot._beginAttractingJelly, 60);
        h.RunFrames(120);

        Assert.Null(level.centerJellyController);
        Assert.Empty(level.jellysChain);
        Assert.DoesNotContain(shot, level.spawnedJellies);
        Assert.True(four.GameObject.ActiveSelf);
        Assert.Equal(0, h.Count("OnJellyListInitialized"));
    }
}
