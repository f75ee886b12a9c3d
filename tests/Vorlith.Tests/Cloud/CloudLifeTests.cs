/*
 * Each test boots the real game through CloudScenario.BootCloud, lets the cloud settle, then calls
 * the level, a jelly or the cloud handler directly and reads their flags back after a counted
 * number of frames. Those counts are the clock, at 60 frames to the second, so a delay is pinned
 * by asserting just before and just after it. Settling comes first because a jelly still drifting
 * in would change the same flags the test watches. The harness holds the scene's single instances,
 * so each test disposes its own before the next one boots.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.Cloud;

/// <summary>The cloud between shots: frozen while a shot flies, attracted again after, new jellies while Started.</summary>
public class CloudLifeTests
{
    [Fact]
    public void New_jellies_come_only_while_the_game_is_Started()
    {
        using var h = CloudScenario.BootCloud();
        h.RunUntilSettled();
        var level = h.Level();
        int before = level.spawnedJellies.Count;

        // Level 1 opens the gameplay overlay at once, which starts the game: step back out of it.
        Assert.Equal(EGameState.Started, h.State);
        GameState.Instance!.UpdateCurrentState(EGameState.Loaded);
        level.CheckForNewJellySpawn();
        // Forty frames outlast the delay of the spawn event measured below, so an event that came
        // late would still be caught here.
        h.RunFrames(40);
        Assert.Equal(before, level.spawnedJellies.Count);
        Assert.DoesNotContain("OnNewJellySpawned", h.Events);

        GameState.Instance.UpdateCurrentState(EGameState.Started);
        level.newJellySpawnCount = 2;
        // Both jellies join the list inside this call, before a frame has run; only the event
        // comes later.
        level.CheckForNewJellySpawn();
        Assert.Equal(before + 2, level.spawnedJellies.Count);
        // The event is still absent after 29 frames and present after 31, which puts it about half
        // a second behind the spawn.
        h.RunFrames(29);
        Assert.DoesNotContain("OnNewJellySpawned", h.Events);
        h.RunFrames(2);
        Assert.Single(h.Events, e => e == "OnNewJellySpawned");

        // Winning must close the gate again: newJellySpawnCount was set to 2 above, yet the count
        // stays at before + 2.
        GameState.Instance.UpdateCurrentState(EGameState.Win);
        level.CheckForNewJellySpawn();
        Assert.Equal(before + 2, level.spawnedJellies.Count);
    }

    [Fact]
    public void A_new_jelly_starts_on_the_far_side_of_the_pivot_attracted_without_a_collider()
    {
        using var h = CloudScenario.BootCloud();
        h.RunUntilSettled();
        var level = h.Level();
        GameState.Instance!.UpdateCurrentState(EGameState.Started);

        level.SpawnRandomJelly(1);
        // A new jelly is appended, so the last entry is the one just spawned.
        var jelly = level.spawnedJellies[^1];
        Assert.Equal(level._jellySpawnDist, Vector3.Distance(jelly.Transform.Position, level.cloudPivotTrans!.Position), 3);
        Assert.True(jelly.isSpawnedJelly && jelly._beginAttractingJelly && !jelly._rotateCloudOnIdle);
        Assert.Equal(jelly.Name, "Jelly_" + jelly.getJellyData!.jellyType);
        h.RunFrames(2);
        Assert.False(jelly.JellyCollider!.Enabled);
    }

    [Fact]
    public void A_shot_freezes_the_cloud_a_discard_does_not()
    {
        using var h = CloudScenario.BootCloud();
        h.RunUntilSettled();
        var level = h.Level();
        // Settled jellies are already kinematic, so the cloud has to be set loose first or the
        // freeze below would prove nothing.
        level.AttractCloudJellies();
        Assert.All(level.spawnedJellies, j => Assert.False(j.BallRB!.IsKinematic));
        Assert.All(level.spawnedJellies, j => Assert.True(j.disableCollisionDetection && j._beginAttractingJelly && !j._initializedIdleStates));

        // The argument tells a discard (true) from a real shot (false). The discard has to be
        // tried first, while the bodies are still loose, since the shot leaves them kinematic.
        GameEvents.Instance!.OnShoot.Invoke(true);
        Assert.All(level.spawnedJellies, j => Assert.False(j.BallRB!.IsKinematic));
        GameEvents.Instance.OnShoot.Invoke(false);
        Assert.All(level.spawnedJellies, j => Assert.True(j.BallRB!.IsKinematic && !j.disableCollisionDetection));
        Assert.All(level.spawnedJellies, j => Assert.False(j.SoftBody!.enableSoftBody));
    }

    [Fact]
    public void Attraction_restarted_without_the_cool_down_never_freezes_by_itself()
    {
        using var h = CloudScenario.BootCloud();
        h.RunUntilSettled();
        var jelly = h.Level().spawnedJellies[0];
        // The second argument leaves out the cool-down. 300 frames are 5 s, well past the 3 s
        // physicsCooldownTime of the shipped data, so a freeze by timer would have happened by
        // now.
        jelly.RestartAttraction(false, true);
        h.RunFrames(300);
        Assert.False(jelly.BallRB!.IsKinematic);
        Assert.False(jelly.IsSettling);

        jelly.RestartAttraction(false, false);
        h.RunFrames(2);
        Assert.True(jelly.IsSettling);
        // With the cool-down, 3 s are 180 frames; 2 + 185 leave a margin of seven for the jelly to
        // become kinematic.
        h.RunFrames(185);
        Assert.True(jelly.BallRB.IsKinematic);
    }

    [Fact]
    public void Activating_the_cloud_clears_the_chain_and_the_shot_flags()
    {
        // A shipped level with stones and a lock.
        using var h = CloudScenario.BootCloud(level: 29);
        h.RunUntilSettled();
        var level = h.Level();
        var movable = level.spawnedJellies.First(j => !j.isLockedJelly && !j.isStoneBall);
        var locked = level.spawnedJellies.First(j => j.isLockedJelly);
        var stone = level.spawnedJellies.First(j => j.isStoneBall);
        // The chain mixes one free jelly with two fixed ones, because activation treats them
        // differently: the free one leaves the cloud's list with a mass of 2, the locked one and
        // the stone stay in it.
        level.jellysChain = [movable, locked, stone];
        // Both flags are set to the opposite of what activation should leave, so the reset can be
        // seen on every jelly.
        level.spawnedJellies.ForEach(j => { j.isJellyActive = false; j.shooter = true; });

        level.ActivateAllCloudJelly();

        Assert.DoesNotContain(movable, level.spawnedJellies);
        Assert.Equal(2f, movable.BallRB!.Mass);
        Assert.Contains(locked, level.spawnedJellies);
        Assert.Contains(stone, level.spawnedJellies);
        Assert.All(level.spawnedJellies, j => Assert.True(j.isJellyActive && !j.shooter));

        int count = level.spawnedJellies.Count;
        // Adding is guarded against duplicates: a jelly still in the list changes nothing, while
        // the one that activation removed goes back in.
        level.AddJellyToList(locked);
        Assert.Equal(count, level.spawnedJellies.Count);
        level.AddJellyToList(movable);
        Assert.Equal(count + 1, level.spawnedJellies.Count);
    }

    [Fact]
    public void Numbers_stay_upright_and_of_constant_size_as_the_cloud_turns()
    {
        using var h = CloudScenario.BootCloud();
        h.RunUntilSettled();
        var level = h.Level();
        // The labels hang below the pivot and would turn with it by 70 degrees unless they are set
        // upright again in the frame that follows.
        level.cloudPivotTrans!.LocalEulerAngles = new Vector3(0f, 0f, 70f);
        h.RunFrames(1);
        foreach (var jelly in level.spawnedJellies)
        {
            var label = jelly.getJellyData!.TextFieldTransform!;
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so 0.99999 allows a tilt of about half a degree.
            Assert.True(Quaternion.Dot(label.Rotation, Quaternion.Identity) > 0.99999f, $"{jelly} label turned");
            Assert.Equal(1f, label.LossyScale.X, 3);
            Assert.Equal(1f, label.LossyScale.Y, 3);
        }
        // A label turned on its own, its jelly still: upright again in the next frame.
        var still = level.spawnedJellies[0].getJellyData!.TextFieldTransform!;
        still.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        h.RunFrames(1);
        Assert.True(Quaternion.Dot(still.Rotation, Quaternion.Identity) > 0.99999f, "a label turned by itself stays turned");
        var five = h.MakeJelly(JellyTypes.Red, 5, new Vector3(0f, -6f, 0f)).getJellyData!;
        five.InitializeJelly();
        // The jelly grows in from zero, so its collider can be compared only once the growth is
        // over.
        h.RunFrames(30);
        // Half the diameter plus a margin of 0.025. With the shipped sizes a count of 5 gives a
        // diameter of 0.96, hence 0.48 + 0.025 = 0.505.
        Assert.Equal(five.GetLocalizedScale().X * 0.5f + 0.025f, level.GetJellySize(five.Visual!), 4);
        // The search radius reaches just past the sphere's surface.
        Assert.Equal(five.GetComponentInChildren<SphereCollider>()!.WorldRadius + 0.025f, level.GetJellySize(five.Visual!), 3);
    }
}

/// <summary>The selection outline samples its wish two frames and three frames after the first request.</summary>
public class OutlineTests
{
    static JellyController SettledJelly(GameHarness h)
    {
        h.RunUntilSettled();
        // Outlasts an outline routine begun while settling, which ends with its third frame. A
        // leftover one would shift the frame counts of the tests, so the asserts below make a
        // quiet start a precondition.
        h.RunFrames(5);
        var jelly = h.Level().spawnedJellies[0];
        Assert.False(jelly._jellyRenderer!.Outline);
        Assert.False(jelly.IsOutlineRoutineRunning);
        return jelly;
    }

    [Fact]
    public void On_then_off_within_two_frames_never_shows_it()
    {
        using var h = CloudScenario.BootCloud();
        var jelly = SettledJelly(h);
        jelly.OutLineState(true);
        h.RunFrames(1);
        jelly.OutLineState(false);
        // Looks after each single frame, so that even a flash of one frame fails the test.
        for (int i = 0; i < 5; i++)
        {
            h.RunFrames(1);
            Assert.False(jelly._jellyRenderer!.Outline);
        }
        Assert.False(jelly.IsOutlineRoutineRunning);
    }

    [Fact]
    public void On_shows_it_two_frames_later_at_width_five()
    {
        using var h = CloudScenario.BootCloud();
        var jelly = SettledJelly(h);
        jelly.OutLineState(true);
        h.RunFrames(1);
        Assert.False(jelly._jellyRenderer!.Outline);
        h.RunFrames(1);
        Assert.True(jelly._jellyRenderer.Outline);
        Assert.Equal(JellyController.OUTLINE_WIDTH * JellyController.OUTLINE_UNIT, jelly._jellyRenderer.OutlineWidth, 5);
        // Carries on past the second sample, at frame three, which may only switch the outline
        // off; the wish is still on, so it stays and the routine ends.
        h.RunFrames(3);
        Assert.True(jelly._jellyRenderer.Outline);
        Assert.False(jelly.IsOutlineRoutineRunning);
    }

    [Fact]
    public void On_after_the_enabling_sample_waits_for_the_next_request()
    {
        using var h = CloudScenario.BootCloud();
        var jelly = SettledJelly(h);
        // A request to switch off also starts the routine, so its first sample, two frames on,
        // reads "off" and the chance to enable is used up.
        jelly.OutLineState(false);
        h.RunFrames(2);
        // Past the sample that would have switched it on; only the off sample is left.
        jelly.OutLineState(true);
        h.RunFrames(4);
        Assert.False(jelly._jellyRenderer!.Outline);
        Assert.False(jelly.IsOutlineRoutineRunning);

        // The earlier routine has ended, so this request starts a new one with its own enabling
        // sample.
        jelly.OutLineState(true);
        h.RunFrames(2);
        Assert.True(jelly._jellyRenderer.Outline);
        h.Level().DisableOutlines();
        h.RunFrames(3);
        Assert.False(jelly._jellyRenderer.Outline);
        Assert.Equal(0f, jelly._jellyRenderer.OutlineWidth);
    }
}

/// <summary>The cloud's swing after a landing.</summary>
public class CloudTurnTests
{
    /// <summary>
    /// The cloud rests at 45 degrees, so this is the signed turn away from rest; DeltaAngle keeps
    /// it signed across the wrap at 360, and a Z of 40 gives -5.
    /// </summary>
    static float Turn(GameHarness h) => MathX.DeltaAngle(45f, h.Level().cloudPivotTrans!.LocalEulerAngles.Z);

    [Fact]
    public void Turns_add_up_one_step_each()
    {
        using var h = CloudScenario.BootCloud();
        h.RunUntilSettled();
        var cloud = GlobalReferences.Instance!.cloudHandler!;
        int started = 0;
        cloud.RotateCloudDelayed(1, () => started++);
        // Still inside the delay: neither the angle nor the callback may have moved. By frame 85
        // the callback has run once and the whole step of 5 degrees is done.
        h.RunFrames(55);
        Assert.Equal(0f, Turn(h), 3);
        Assert.Equal(0, started);
        h.RunFrames(30);
        Assert.Equal(1, started);
        Assert.Equal(5f, Turn(h), 2);

        // A null callback is accepted, and the step starts from where the last one ended: 5 + 5 =
        // 10, then 10 - 5 = 5.
        cloud.RotateCloudDelayed(1, null);
        h.RunFrames(90);
        Assert.Equal(10f, Turn(h), 2);
        cloud.RotateCloudDelayed(-1, null);
        h.RunFrames(90);
        Assert.Equal(5f, Turn(h), 2);
    }

    [Fact]
    public void A_second_landing_within_the_delay_kills_the_first_turn()
    {
        using var h = CloudScenario.BootCloud();
        h.RunUntilSettled();
        var cloud = GlobalReferences.Instance!.cloudHandler!;
        var started = new List<string>();
        cloud.RotateCloudDelayed(1, () => started.Add("first"));
        // Thirty frames are well within the delay, so the first turn is still waiting when the
        // second is requested.
        h.RunFrames(30);
        cloud.RotateCloudDelayed(-1, () => started.Add("second"));
        h.RunFrames(120);

        Assert.Equal(new[] { "second" }, started);
        // Had the first turn survived, the two steps would cancel to 0; -5 shows that only the
        // second was made.
        Assert.Equal(-5f, Turn(h), 2);
        Assert.False(cloud.IsTurning);
    }
}
