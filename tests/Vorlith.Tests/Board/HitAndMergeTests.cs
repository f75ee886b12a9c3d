/*
 * Follows a shot from the hit to the finished merge: which jellies join the chain, what the shot's
 * count becomes, how stones and locks react, and which events are raised in what order. Most tests
 * fire with BoardScenario.ShootAt and then wait on the level's state or on trace events, because
 * the merge runs over many frames. Others call the level's search, merge or aiming preview
 * directly on a settled cloud. The last class repeats the simplest merge with the real cannon,
 * driven by scripted pointer events.
 */
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Tests.Cloud;

namespace Vorlith.Tests.Board;

/// <summary>A shot that lands: the chain it finds, the merge into the shot, and the completed shot.</summary>
[Collection(nameof(AllocationChecks))]
public class HitAndMergeTests
{
    [Fact]
    public void A_Red_3_into_a_lone_Red_4_becomes_a_Red_7_that_rejoins_the_cloud_with_one_new_jelly()
    {
        using var h = BoardScenario.BootBoard(1);
        var level = h.Level();
        var four = h.Jelly(JellyTypes.Red, 4);

        var shot = h.ShootAt(JellyTypes.Red, 3, four);
        // The shot becoming the centre jelly marks the hit. By then the hit jelly has moved from
        // the cloud's list to the chain, and the shot is in the chain as well.
        h.RunUntil(() => level.centerJellyController == shot, 60);
        Assert.Equal(new[] { four, shot }.ToHashSet(), level.jellysChain.ToHashSet());
        Assert.DoesNotContain(four, level.spawnedJellies);

        // The only other member's pull-in starts the release: attraction after the scene's complete delay, the report after its kinematic delay.
        h.RunUntil(() => !four._isMergingInJelly, 120);
        // The release is timed from the frame in which the pull-in ended, so the length of the
        // flight and of the pull-in does not matter.
        long pullIn = h.Engine.Time.FrameCount;
        h.RunUntil(() => h.Count("OnMergeComplete") == 1, 200);
        Assert.InRange(h.Engine.Time.FrameCount - pullIn, MergeManagerTests.ReleaseFrames - 1, MergeManagerTests.ReleaseFrames + 2);

        // The shot keeps its own object and takes on the sum, 3 + 4 = 7, while the merged jelly is
        // switched off.
        Assert.Equal(7, shot.getJellyData!.stackCount);
        Assert.False(four.GameObject.ActiveSelf);
        Assert.Contains(shot, level.spawnedJellies);
        Assert.True(shot.isJellyActive && !shot.shooter && !shot.BallRB!.IsKinematic);
        Assert.Empty(level.jellysChain);
        // The Red 4 has left, the merged shot has joined and one new jelly has come, which makes
        // two.
        Assert.Equal(2, level.spawnedJellies.Count);
        Assert.True(level.spawnedJellies.Single(j => j != shot).isSpawnedJelly);

        h.RunFrames(31);
        // Distinct keeps the first time each event appears, so this checks the order of first
        // appearance and not how often each was raised.
        Assert.Equal(new[] { "OnShoot", "OnJellyListInitialized", "OnMergeComplete", "OnShootingCompleted", "OnNewJellySpawned" },
            h.Events.SkipWhile(e => e != "OnShoot").Distinct());
        Assert.Empty(h.Matches());
    }

    [Fact]
    public void A_shot_among_other_colours_jiggles_them_looks_again_after_0_3_s_and_rejoins_with_its_count()
    {
        using var h = BoardScenario.BootBoard(2);
        var level = h.Level();
        var blue = h.Jelly(JellyTypes.Blue, 3);

        var shot = h.ShootAt(JellyTypes.Red, 3, blue);
        h.RunUntil(() => level.centerJellyController == shot, 60);
        long hit = h.Engine.Time.FrameCount;
        // A blue jelly does not join a red shot, so the chain holds the shot alone.
        Assert.Equal(new[] { shot }, level.jellysChain);
        // The jiggle: the touched jelly is moving again.
        Assert.False(blue.BallRB!.IsKinematic);

        h.RunUntil(() => h.Count("OnShootingCompleted") == 1, 60);
        // 0.3 s is 18 frames at 60 a second, and the range allows a frame or two around that.
        Assert.InRange(h.Engine.Time.FrameCount - hit, 17, 20);
        Assert.Equal(0, h.Count("OnJellyListInitialized"));
        Assert.Equal(3, shot.getJellyData!.stackCount);
        Assert.Contains(shot, level.spawnedJellies);
        Assert.True(shot.isJellyActive && !shot.shooter);
    }

    /// <summary>
    /// Finds a cloud jelly by lock, type and count, such as LockedBlue2. Single throws when none or
    /// several match, and a merge changes counts, so tests look up their jellies before they shoot.
    /// </summary>
    static JellyController Named(Level level, string name) =>
        level.spawnedJellies.Single(j => (j.isLockedJelly ? "Locked" : "") + j.getJellyData!.jellyType + j.getJellyData.stackCount == name);

    /// <summary>
    /// Ring of level 2: Red4 - Red3 - StoneBall5 - Blue4 - Blue3 - Blue2 - back to Red4.
    /// Ring of level 3: Blue3 - LockedBlue2 - Blue4 - Red2 - Red4 - LockedRed3 - back to Blue3.
    /// </summary>
    [Theory]
    [InlineData(2, "Red4", new[] { "Red4", "Red3", "StoneBall5" })]
    [InlineData(2, "Blue2", new[] { "Blue2", "Blue3", "Blue4", "StoneBall5" })]
    [InlineData(3, "Blue3", new[] { "Blue3", "LockedBlue2" })]
    [InlineData(3, "Red2", new[] { "Red2", "Red4", "LockedRed3" })]
    public void The_chain_takes_stones_of_any_colour_and_locks_of_its_own_and_searches_past_neither(int levelNumber, string from, string[] chain)
    {
        using var h = BoardScenario.BootBoard(levelNumber);
        var level = h.Level();
        var start = Named(level, from);
        var visual = start.Transform.GetChild(0);
        // The search skips jellies already marked as visited, so the whole cloud is made active
        // first.
        level.ActivateAllCloudJelly();

        // The first cast is made from the jelly's own centre with its own size, so the start jelly
        // is found along with its neighbours. From Red4 in level 2 the search goes on through Red3
        // to the stone and stops there, so Blue4 behind it stays out.
        var found = level.RecursiveSearch(start.getJellyData!.jellyType, level.GetShpereCastObj(visual.Position, start.getJellyData.jellyType, level.GetJellySize(visual)));

        Assert.Equal(chain.Select(n => Named(level, n)).ToHashSet(), found.ToHashSet());
        // Sets hide repeats, so this makes sure that no jelly was found twice.
        Assert.Equal(found.Count, found.Distinct().Count());
        // Every member is marked visited until the cloud is activated again.
        Assert.All(level.spawnedJellies, j => Assert.Equal(!found.Contains(j), j.isJellyActive));
    }

    [Fact]
    public void A_stone_in_a_shot_chain_blows_up_and_counts_its_target()
    {
        using var h = BoardScenario.BootBoard(2);
        var level = h.Level();
        var stone = Named(level, "StoneBall5");
        var red3 = Named(level, "Red3");

        var shot = h.ShootAt(JellyTypes.Red, 1, Named(level, "Red4"));
        h.RunUntil(() => h.Count("OnJellyListInitialized") == 1, 60);
        // Once the list is ready the stone is no longer part of the merge chain, but it stays in
        // the cloud until it blows up.
        Assert.DoesNotContain(stone, level.jellysChain);
        Assert.Contains(stone, level.spawnedJellies);
        h.RunUntil(() => h.Matches().Count > 0, 120);

        // One stone counts as 1 towards the target, whatever its stack count of 5.
        Assert.Equal(new[] { ((int)JellyTypes.StoneBall, 1) }, h.Matches());
        Assert.True(stone.isJellyFlying && !stone.isJellyActive);
        Assert.DoesNotContain(stone, level.spawnedJellies);
        Assert.Equal(0, BoardScenario.Targets.levelTargetJellies.Single(t => t.jellyType == JellyTypes.StoneBall).targetAmount);
        h.RunUntil(() => h.Count("OnShootingCompleted") == 1, 200);
        Assert.False(red3.GameObject.ActiveSelf);
        // 1 + 4 + 3 = 8: the shot and both reds add up, and the stone adds nothing.
        Assert.Equal(8, shot.getJellyData!.stackCount);
        // The jelly spawned after the shot is left out, so this looks only at what remains of the
        // first cloud.
        Assert.All(level.spawnedJellies.Where(j => j != shot && !j.isSpawnedJelly), j => Assert.Equal(JellyTypes.Blue, j.getJellyData!.jellyType));
    }

    [Fact]
    public void A_lock_of_the_shot_colour_loses_one_chain_and_stays_in_the_cloud()
    {
        using var h = BoardScenario.BootBoard(3);
        var level = h.Level();
        var lockedBlue = Named(level, "LockedBlue2");
        var lockedRed = Named(level, "LockedRed3");
        var blue4 = Named(level, "Blue4");

        var shot = h.ShootAt(JellyTypes.Blue, 1, Named(level, "Blue3"));
        h.RunUntil(() => h.Count("OnJellyListInitialized") == 1, 60);
        // Kept in a local so that the checks below follow this one chain after it has come off the
        // lock.
        var chain1 = lockedBlue._lockChains[1]!;
        h.RunFrames(2);
        // The lock drops from 2 to 1 at once and its chain falls as a free body. The match for it
        // is raised later, within the next 60 frames.
        Assert.Equal(1, lockedBlue._lockStrength);
        Assert.Null(chain1.Transform.Parent);
        Assert.NotNull(chain1.GetComponent<RigidBody>());
        Assert.Empty(h.Matches());
        h.RunFrames(60);
        Assert.False(chain1.ActiveSelf);
        Assert.Equal(new[] { ((int)JellyTypes.ChainBall, 1) }, h.Matches());

        h.RunUntil(() => h.Count("OnShootingCompleted") == 1, 200);
        // 1 + 3 = 4: the locked Blue 2 gives up a chain but adds nothing to the sum.
        Assert.Equal(4, shot.getJellyData!.stackCount);
        Assert.True(lockedBlue.isLockedJelly && lockedBlue.GameObject.ActiveSelf);
        Assert.Contains(lockedBlue, level.spawnedJellies);
        // Blue4 has the shot's colour but sits behind the lock, and the search does not pass
        // through locks.
        Assert.True(blue4.GameObject.ActiveSelf && level.spawnedJellies.Contains(blue4));
        // The red lock also touches Blue3, yet it keeps its chain because its colour is not the
        // shot's.
        Assert.Equal(1, lockedRed._lockStrength);
        Assert.True(lockedRed.isLockedJelly);
    }

    [Fact]
    public void A_lock_in_a_merge_of_another_colour_rattles_but_keeps_its_chains()
    {
        using var h = BoardScenario.BootBoard(3);
        var level = h.Level();
        var lockedBlue = Named(level, "LockedBlue2");
        var lockedRed = Named(level, "LockedRed3");
        var centre = Named(level, "Red2");
        var four = Named(level, "Red4");

        // As a power-up does: its own chain and centre, then the merge.
        level.jellysChain = [centre, four, lockedBlue, lockedRed];
        level.centerJellyController = centre;
        // The merge colour is Red, so of the two locks in the chain only the red one may lose a
        // chain.
        level.MergeJellies(JellyTypes.Red, centre, false);
        h.RunFrames(3);

        Assert.Equal(2, lockedBlue._lockStrength);
        Assert.True(lockedBlue.isLockedJelly);
        // The single-chain Red lock opens at once and counts its chain straight away.
        Assert.False(lockedRed.isLockedJelly);
        Assert.Equal(0, lockedRed._lockStrength);
        Assert.Equal(new[] { ((int)JellyTypes.ChainBall, 1) }, h.Matches());
        h.RunFrames(60);
        // The opened lock's visuals are given 60 frames to go, while those of the blue lock must
        // all still be there.
        Assert.All(lockedRed._lockVisual, v => Assert.False(v!.ActiveSelf));
        Assert.All(lockedBlue._lockVisual, v => Assert.True(v!.ActiveSelf));
    }

    [Fact]
    public void The_aiming_preview_outlines_the_jellies_a_ball_would_join_and_sums_them()
    {
        using var h = BoardScenario.BootBoard(2);
        var level = h.Level();
        var red4 = h.Jelly(JellyTypes.Red, 4);
        var red3 = h.Jelly(JellyTypes.Red, 3);
        var ball = h.TrayBall(JellyTypes.Red, 1, new Vector3(0f, -5f, 0f));
        // The landing point is where the ball's centre would be when it just touches Red4: out
        // from the pivot by the sum of both radii, each half of its visual's scale.
        Vector3 outward = Vector3.Normalize(red4.Transform.Position - level.cloudPivotTrans!.Position);
        float r = red4.Transform.GetChild(0).LocalScale.X * 0.5f;
        Vector3 landing = red4.Transform.Position + outward * (r + ball.Transform.GetChild(0).LocalScale.X * 0.5f);

        int sum = level.OnRayHit(JellyTypes.Red, ball.Transform, landing);

        // 4 + 3 = 7 counts only cloud jellies. The ball's own 1 is not in it, nor is the stone
        // next to Red3.
        Assert.Equal(7, sum);
        // The search marks what it finds as inactive, so the preview has to make the cloud active
        // again, or the next search would miss those jellies.
        Assert.All(level.spawnedJellies, j => Assert.True(j.isJellyActive));
        h.RunFrames(3);
        Assert.True(red4._jellyRenderer!.Outline && red3._jellyRenderer!.Outline);
        Assert.All(level.spawnedJellies.Where(j => j != red4 && j != red3), j => Assert.False(j._jellyRenderer!.Outline));

        // The search behind it reuses its lists: repeated while aiming it allocates nothing.
        var distributer = level.JellyDistributer;
        var cast = new List<JellyController>();
        var found = new List<JellyController>();
        void Search()
        {
            // Each round starts from an active cloud and empty lists. Clear keeps a list's
            // capacity, so later rounds need no new memory.
            level.ActivateAllCloudJelly();
            cast.Clear();
            found.Clear();
            distributer.CastInto(landing, JellyTypes.Red, r, false, cast);
            distributer.SearchInto(JellyTypes.Red, cast, false, found);
        }
        // One round outside the measurement lets the lists grow to their full size first.
        Search();
        // This counter covers only the current thread, so the search must run on the test's own
        // thread, as it does here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Search();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new[] { red4, red3 }.ToHashSet(), found.ToHashSet());
    }
}

/// <summary>The whole road of a shot with the real cannon: aimed and fired by pointer input, resolved by the board.</summary>
public class CannonShotTests
{
    [Fact]
    public void The_cannon_fires_its_Red_3_at_the_lone_Red_4_and_the_cloud_ends_with_a_Red_7()
    {
        using var h = BoardScenario.BootBoard(1);
        var level = h.Level();
        var cannon = GlobalReferences.Instance!.cannonHandler!;
        h.RunUntil(() => cannon.cannonActive && cannon.LoadedBallData != null, 300);
        // The sum of 7 expected below rests on this ball, so the load is checked before aiming.
        Assert.Equal((JellyTypes.Red, 3), (cannon.LoadedBallData!.jellyType, cannon.LoadedBallData.stackCount));
        var four = h.Jelly(JellyTypes.Red, 4);

        // A finger part of the way from the cannon towards the jelly, held there, then lifted.
        var from = GameDiagnostics.ScreenPoint(h.Engine, cannon.Transform.Position);
        var to = GameDiagnostics.ScreenPoint(h.Engine, four.Transform.Position);
        // A point 60 % of the way along the line keeps the same direction as the jelly itself.
        var finger = Vector2.Lerp(from, to, 0.6f);
        // Scripted events carry absolute frame numbers, so they are set relative to the current
        // frame. The finger goes one pixel aside and comes back, so it lifts exactly on the line.
        long f = h.Engine.Time.FrameCount;
        h.Engine.Input.Source = new ScriptedPointerSource(new[]
        {
            new ScriptedPointerSource.Event(f + 2, "down", finger),
            new ScriptedPointerSource.Event(f + 6, "move", finger + new Vector2(1f, 0f)),
            new ScriptedPointerSource.Event(f + 10, "move", finger),
            new ScriptedPointerSource.Event(f + 16, "up", finger),
        });
        h.RunUntil(() => h.Count("OnShoot") == 1, 60);
        Assert.Equal(19, level.currentMoveCount);

        h.RunUntil(() => h.Count("OnShootingCompleted") == 1, 400);
        // The test holds no reference to the cannon's ball, so it finds the result by its count.
        var seven = level.spawnedJellies.Single(j => j.getJellyData!.stackCount == 7);
        Assert.Equal(JellyTypes.Red, seven.getJellyData!.jellyType);
        Assert.False(four.GameObject.ActiveSelf);
        // OnNewJellySpawned is missing here because the list is read as soon as the shot
        // completes, and the new jelly is reported only later.
        Assert.Equal(new[] { "OnShoot", "OnJellyListInitialized", "OnMergeComplete", "OnShootingCompleted" },
            h.Events.SkipWhile(e => e != "OnShoot").Distinct());
        h.RunUntil(() => h.Count("OnNewJellySpawned") == 1, 60);
        h.RunFrames(2);
        // The cannon must be ready for another shot within two frames of the new jelly's event.
        Assert.True(cannon.cannonActive);
    }
}
