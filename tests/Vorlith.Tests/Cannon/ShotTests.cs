/*
 * Plays whole shots and discards through a stepped scenario and checks the moves, tray queue,
 * event order and game state they leave behind. Each test starts a small level with
 * CannonScenario.Ready, acts through AimAndShoot, PressDiscard or a direct DiscardShoot, and then
 * steps frames until an event count or state is reached. A press sets the aim and the release
 * fires, so the press has to come first. Many frame counts are part of what is checked, since they
 * sit just inside or just past a delay, so changing one can change what its test proves.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.Cannon;

/// <summary>The shot, the move it costs, running out of moves, and the discard with its block.</summary>
public class ShotTests
{
    /// <summary>A Red ball aimed straight at a Red jelly below the centre.</summary>
    static CannonLevel Level(int moves, params (int, string)[] tray) => new()
    {
        Cloud = [(4, "Red"), (5, "Blue")],
        Positions = [AimingTests.Unturned(0f, -1f), AimingTests.Unturned(0f, 1f)],
        Tray = tray.Length == 0 ? [(3, "Red"), (2, "Blue"), (4, "Red")] : tray,
        Targets = [(30, "Blue")],
        Moves = moves,
    };

    /// <summary>
    /// Presses at a point worked out from the red stack of 4 that Level puts in the cloud, then
    /// lifts the finger.
    /// </summary>
    static void AimAndShoot(CannonScenario s)
    {
        var target = s.Jelly(4, JellyTypes.Red);
        s.Press(s.AimAt(target.Transform.Position, 500f));
        // Checked before the release, so that a bad aim fails here and not later as a wait that
        // runs out.
        Assert.True(s.Cannon.IsValidAim && s.Cannon.CanShoot);
        s.Release();
    }

    [Fact]
    public void Lifting_the_finger_shoots_the_ball_along_the_line_spends_a_move_and_reloads()
    {
        using var s = CannonScenario.Ready(Level(20));
        // The ball and its successor are fetched before the shot, because the reload replaces
        // CannonBall and takes the front ball out of the queue.
        var ball = s.Cannon.CannonBall!;
        var next = s.Tray.Queue.First();
        var target = s.Jelly(4, JellyTypes.Red);
        s.Press(s.AimAt(target.Transform.Position, 500f));
        // Copied before the release, so the later checks compare the flight with the line as it
        // was aimed.
        var path = s.Cannon.TrajectoryPoints.ToArray();

        s.Release();

        // The first argument of OnShoot is false for a shot and true for a discard.
        Assert.Single(s.H.Trace, t => t.Record.Event == "OnShoot" && (bool)t.Record.Args![0]! == false);
        // One move of 20 is spent, and the controller, the level and the label must all agree on
        // 19.
        Assert.Equal(19, s.Moves.TotalMove);
        Assert.Equal(19, s.Level.currentMoveCount);
        Assert.Equal("19", s.Moves._moveCountText!.Text);
        Assert.False(s.Cannon.cannonActive);
        Assert.False(s.Cannon.CanShoot);
        Assert.False(s.Cannon.CanDiscard);
        Assert.Equal(0, s.Line.PositionCount);
        Assert.Same(next, s.Cannon.CannonBall);
        // The tray lists three balls: one starts loaded and two wait. The shot moves the front one
        // into the cannon, so a count of 2 means that a new ball has already joined the queue.
        Assert.Equal(2, s.Tray.Queue.Count);
        // A straight line of two points: the ball leaves the muzzle on the cloud's visual layer, pushed along the cannon's up axis.
        var body = ball.GameObject.GetComponent<RigidBody>()!;
        Assert.Equal(2, path.Length);
        Assert.Equal(JellyTemplates.CLOUD_VISUAL_LAYER, ball.GetChild(0).GameObject.Layer);
        Assert.False(body.IsKinematic);
        // A dot product of unit vectors above 0.999 allows about 2.5 degrees between the flight
        // and the cannon's up axis.
        Assert.True(Vector3.Dot(Vector3.Normalize(body.Velocity), s.Cannon.Transform.Up) > 0.999f);
        var leg = Vector3.Normalize(path[1] - path[0]);
        // The cross product with a unit direction has the length of the perpendicular offset, so
        // this is the ball's distance from the line.
        Assert.True(Vector3.Cross(ball.Position - path[0], leg).Length() < 0.01f, "the ball is on the line");

        // The board resolves the landing; the cannon comes back with the new jellies.
        s.H.RunUntil(() => s.Count("OnShootingCompleted") == 1, 1200);
        // Waiting for the cannon as well gives the spawn event time to be recorded before the
        // order is read.
        s.H.RunUntil(() => s.Cannon.cannonActive, 300);
        var order = s.Events.Where(e => e is "OnShoot" or "OnShootingCompleted" or "OnNewJellySpawned").ToArray();
        // Comparing the full filtered list also proves that each of the three events came once.
        Assert.Equal(new[] { "OnShoot", "OnShootingCompleted", "OnNewJellySpawned" }, order);
        Assert.True(s.Cannon.CanDiscard);
        Assert.Equal(EGameState.Started, s.H.State);
    }

    [Fact]
    public void A_shot_off_a_wall_follows_the_traced_points()
    {
        using var s = CannonScenario.Ready(Level(20));
        var c = s.CannonWindow;
        // An offset of 200 sideways and about 168 vertically (200 times tan 40) aims 40 degrees
        // off the horizontal, flat enough to meet a side wall. The path then has three points, the
        // middle one on the wall.
        s.Press(c + new Vector2(200f, -200f * MathF.Tan(40f * MathX.Deg2Rad)));
        var path = s.Cannon.TrajectoryPoints.ToArray();
        Assert.Equal(3, path.Length);
        var ball = s.Cannon.CannonBall!;

        s.Release();
        Assert.True(ball.GameObject.GetComponent<JellyController>()!._havePath);
        float closestToWall = float.MaxValue;
        // The ball is sampled once a frame and only the smallest distance is kept. The limit of
        // 0.3 leaves room for the bounce to fall between two samples.
        for (int i = 0; i < 36; i++)
        {
            s.H.RunFrames(1);
            closestToWall = MathF.Min(closestToWall, Vector3.Distance(ball.Position, path[1]));
        }
        Assert.True(closestToWall < 0.3f, $"the ball came within {closestToWall} of the wall point");
    }

    [Fact]
    public void The_shot_that_uses_the_last_move_fails_the_level_once_the_shot_has_completed()
    {
        using var s = CannonScenario.Ready(Level(1, (3, "Red")));
        // With one move the single ball is already in the cannon, so nothing waits and nothing can
        // be reloaded after the shot.
        Assert.Empty(s.Tray.Queue);

        AimAndShoot(s);

        Assert.Equal(0, s.Moves.TotalMove);
        Assert.Null(s.Cannon.CannonBall);
        Assert.False(s.Cannon.cannonActive);
        s.H.RunUntil(() => s.Count("OnShootingCompleted") == 1, 1200);
        // The frame of completion is the base for the delay: at 60 frames a second, one second and
        // two frames make 62, and the range below allows a little either side.
        long completed = s.Engine.Time.FrameCount;
        Assert.Equal(EGameState.Started, s.H.State);

        // Two frames and a second after the shot completed, no moves are left: the level fails.
        s.H.RunUntil(() => s.H.State == EGameState.Fail, 120);
        Assert.InRange(s.Engine.Time.FrameCount - completed, 61, 64);
        // Three more seconds show that the failure is reported once and not repeated.
        s.H.RunFrames(180);
        Assert.Single(s.H.Analytics.Events, e => e.Status == "fail");
        Assert.Single(s.H.StateChanges, st => st == "Fail");
        Assert.False(s.Cannon.cannonActive);
    }

    [Fact]
    public void No_failure_follows_when_the_targets_are_met_by_the_time_of_the_check()
    {
        using var s = CannonScenario.Ready(Level(1, (3, "Red")));
        AimAndShoot(s);
        s.H.RunUntil(() => s.Count("OnShootingCompleted") == 1, 1200);
        // Set after the shot has completed but before the delayed check runs about 62 frames
        // later. The 120 frames that follow outlast that check.
        GlobalReferences.Instance!.levelTargetDataController!.levelTargetCompleted = true;

        s.H.RunFrames(120);

        Assert.NotEqual(EGameState.Fail, s.H.State);
        Assert.DoesNotContain(s.H.Analytics.Events, e => e.Status == "fail");
        // The check stays closed: a later completion starts no second one.
        Assert.True(s.Moves.isRevivePopInFocus);
    }

    [Fact]
    public void Moves_left_after_a_completed_shot_reopen_the_check()
    {
        using var s = CannonScenario.Ready(Level(20));
        AimAndShoot(s);
        s.H.RunUntil(() => s.Count("OnShootingCompleted") == 1, 1200);
        // The flag goes up with the completed shot and is lowered only when the check finds moves
        // left, here 19. The 64 frames are the upper end of the delay measured in the failing
        // test.
        Assert.True(s.Moves.isRevivePopInFocus);
        s.H.RunFrames(64);
        Assert.False(s.Moves.isRevivePopInFocus);
        Assert.Equal(EGameState.Started, s.H.State);
    }

    /// <summary>The overlay's discard button, pressed and released by the finger.</summary>
    static void PressDiscard(CannonScenario s)
    {
        var rect = GlobalReferences.Instance!.uIManager!._gamePlayUi!._trashButton!.GetComponent<RectTransform>()!.ScreenRect;
        // ScreenRect counts y from the bottom and a press counts it from the top, so the centre is
        // flipped: on a screen 960 high, a rect at 100 with height 40 is pressed at 840.
        var centre = new Vector2(rect.X + rect.Width * 0.5f, s.Engine.Screen.Height - (rect.Y + rect.Height * 0.5f));
        s.Press(centre);
        s.Release();
    }

    [Fact]
    public void A_discard_costs_a_move_flashes_the_counter_and_loads_the_next_ball()
    {
        using var s = CannonScenario.Ready(Level(20));
        var ball = s.Cannon.CannonBall!;
        var next = s.Tray.Queue.First();
        var label = s.Moves._moveCountText!;
        var colour = label.Color;

        PressDiscard(s);
        // The discard is only pending at this point; OnShoot follows after a short wait, and the
        // move is spent with it.
        Assert.True(s.Cannon.IsDiscardInProgress);
        s.H.RunUntil(() => s.Count("OnShoot") == 1, 10);

        Assert.Single(s.H.Trace, t => t.Record.Event == "OnShoot" && (bool)t.Record.Args![0]! == true);
        Assert.Equal(19, s.Moves.TotalMove);
        Assert.False(s.Cannon.CanDiscard);
        s.H.RunFrames(9);
        Assert.True(label.Color.G < colour.G && label.Transform.LocalScale.X > 1.01f, "the counter flashes red and grows");

        // The ball pulses and vanishes over 0.4 s, then the next one comes.
        s.H.RunUntil(() => !ball.GameObject.ActiveSelf, 40);
        Assert.Same(next, s.Cannon.CannonBall);
        // Gives the flash time to end, after which the label must have exactly the colour and
        // scale it started with.
        s.H.RunFrames(40);
        Assert.Equal(colour, label.Color);
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
        Assert.True(s.Cannon.cannonActive);
        Assert.Equal(EGameState.Started, s.H.State);
    }

    [Fact]
    public void A_discard_is_ignored_while_inactive_while_blocked_and_while_another_waits()
    {
        using var s = CannonScenario.Ready(Level(20));

        // Twice within the first one's 0.1 s wait: one discard.
        s.Cannon.DiscardShoot();
        s.Cannon.DiscardShoot();
        // 12 frames are 0.2 s, past the 0.1 s wait, so a second accepted discard would have been
        // counted by now.
        s.H.RunFrames(12);
        Assert.Equal(1, s.Count("OnShoot"));

        // Within a second of it: blocked.
        s.H.RunFrames(30);
        s.Cannon.DiscardShoot();
        s.H.RunFrames(12);
        Assert.Equal(1, s.Count("OnShoot"));

        // After the block, but with the cannon off: ignored.
        s.H.RunUntil(() => s.Cannon.CanDiscard, 60);
        s.Cannon.SetCannonActive(false);
        s.Cannon.DiscardShoot();
        s.H.RunFrames(12);
        Assert.Equal(1, s.Count("OnShoot"));

        // The same call is accepted once the cannon is on again, which shows that the inactive
        // cannon alone had stopped it. Two accepted discards leave 18 of 20 moves.
        s.Cannon.SetCannonActive(true);
        s.Cannon.DiscardShoot();
        s.H.RunFrames(12);
        Assert.Equal(2, s.Count("OnShoot"));
        Assert.Equal(18, s.Moves.TotalMove);
    }

    [Fact]
    public void A_discard_within_a_second_of_a_shot_is_ignored()
    {
        using var s = CannonScenario.Ready(Level(20));
        AimAndShoot(s);
        // The shot switched the cannon off. Switching it on by hand leaves the block after the
        // shot as the reason for refusing the discard.
        s.Cannon.SetCannonActive(true);
        s.Cannon.DiscardShoot();
        s.H.RunFrames(12);
        Assert.Equal(1, s.Count("OnShoot"));
        Assert.Equal(19, s.Moves.TotalMove);
    }

    [Fact]
    public void Discarding_the_last_ball_completes_the_cycle_and_the_level_fails()
    {
        using var s = CannonScenario.Ready(Level(1, (3, "Red")));

        PressDiscard(s);
        s.H.RunUntil(() => s.Count("OnShoot") == 1, 10);
        s.H.RunUntil(() => s.Cannon.CannonBall == null, 40);
        long emptied = s.Engine.Time.FrameCount;
        // No input is taken between the last ball vanishing and the completion, which follows
        // about 0.2 s later.
        Assert.False(s.Cannon.TakeInputs);

        s.H.RunUntil(() => s.Count("OnShootingCompleted") == 1, 30);
        Assert.InRange(s.Engine.Time.FrameCount - emptied, 12, 14);
        s.H.RunUntil(() => s.H.State == EGameState.Fail, 80);
        Assert.Single(s.H.Analytics.Events, e => e.Status == "fail");
    }
}
