/*
 * Checks how a launched jelly flies, bounces and ends, and how a killed cloud jelly leaves, by
 * stepping the real scene frame by frame. Each test boots level 1 through BoardScenario.BootBoard,
 * which returns once the cloud has settled. The shot tests then make a ball with TrayBall and
 * launch it with Fire, which raises OnShoot itself, so neither cannon nor pointer takes part.
 * Outcomes are read from the ball's body, the level's jelly list and the events counted in the
 * harness trace.
 */
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Tests.Cloud;

namespace Vorlith.Tests.Board;

/// <summary>A launched jelly's flight (straight or along a path), its wall bounces, a miss into the kill zone, and a jelly's death.</summary>
public class FlightAndDeathTests
{
    /// <summary>Left of the lone jelly of level 1, with nothing between it and the walls.</summary>
    static readonly Vector3 Clear = new(-3f, -3f, 0f);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Fewer_than_three_path_points_shoot_the_ball_straight(int points)
    {
        using var h = BoardScenario.BootBoard(1);
        var ball = h.TrayBall(JellyTypes.Red, 3, Clear);
        var direction = Vector3.Normalize(new Vector3(0.3f, 1f, 0f));
        // Zero points stands for a null path here, not for an empty list.
        var path = points == 0 ? null : Enumerable.Range(1, points).Select(i => Clear + direction * i).ToList();

        h.Fire(ball, direction, path);

        // No frame has run since Fire, so the launch itself must free the body, switch the
        // collider on and set the velocity.
        Assert.False(ball.BallRB!.IsKinematic);
        Assert.True(ball.JellyCollider!.Enabled && ball.isJellyActive && !ball._havePath);
        Assert.Equal(direction * BoardScenario.ShotForce, ball.BallRB.Velocity);
    }

    [Fact]
    public void A_path_is_followed_point_by_point_then_the_ball_flies_on_along_its_last_segment()
    {
        using var h = BoardScenario.BootBoard(1);
        var ball = h.TrayBall(JellyTypes.Red, 3, Clear);
        // Three points are the fewest that are followed as a path. They go up two units and then
        // turn right, so the last segment points along +X.
        var path = new List<Vector3> { Clear + new Vector3(0f, 1f, 0f), Clear + new Vector3(0f, 2f, 0f), Clear + new Vector3(1f, 2f, 0f) };

        h.Fire(ball, Vector3.UnitY, path);
        Assert.True(ball._havePath && ball.BallRB!.IsKinematic);
        for (int i = 0; i < path.Count; i++)
        {
            // Each one-unit step gets 12 frames, while at the shot speed of 20 it would take about
            // 3. The ball therefore keeps the path's own pace and takes up the shot speed only
            // after the last point.
            h.RunFrames(12);
            Assert.True(Vector3.Distance(path[i], ball.Transform.Position) < 0.02f, $"point {i}: {ball.Transform.Position}");
        }
        h.RunFrames(2);
        Assert.False(ball.BallRB.IsKinematic);
        Assert.True(Vector3.Distance(Vector3.UnitX * BoardScenario.ShotForce, ball.BallRB.Velocity) < 0.01f, ball.BallRB.Velocity.ToString());
        // The flag is read one frame after the velocity, so the two need not change in the same
        // frame.
        h.RunFrames(1);
        Assert.False(ball._havePath);
    }

    [Fact]
    public void A_wall_reflects_the_ball_at_exactly_its_shot_speed()
    {
        using var h = BoardScenario.BootBoard(1);
        var ball = h.TrayBall(JellyTypes.Red, 3, Clear);
        // Normalised this is about (-0.93, 0.37). The left wall turns only X, so the ball should
        // leave at about (18.6, 7.4), which still has length 20.
        var direction = Vector3.Normalize(new Vector3(-1f, 0.4f, 0f));

        h.Fire(ball, direction);
        h.RunUntil(() => ball.BallRB!.Velocity.X > 0f, 60);

        var v = ball.BallRB!.Velocity;
        Assert.Equal(BoardScenario.ShotForce, v.Length(), 3);
        Assert.Equal(-direction.X, v.X / v.Length(), 3);
        Assert.Equal(direction.Y, v.Y / v.Length(), 3);
        // A bounce does not end the shot.
        Assert.Equal(0, h.Count("OnShootingCompleted"));
    }

    [Fact]
    public void A_path_that_ends_in_a_wall_bounces_off_it_and_the_ball_stays_in_the_field()
    {
        using var h = BoardScenario.BootBoard(1);
        var wall = h.Engine.Scenes.Active.Roots.First(r => r.Name == "Walls").Transform.Find("LeftWall")!;
        // The wall's position is its centre, so half the thickness to the right gives the inner
        // face. It lies at negative X, which is why -face below stands for the right side.
        float face = wall.Position.X + 0.5f * GameScene.WallThickness;
        var start = new Vector3(1f, -5f, 0f);
        var ball = h.TrayBall(JellyTypes.Red, 3, start);
        // As the line leaves it when its bounces are used up: a long last segment, its end pushed 5 % of
        // its length past the wall's face.
        var bounce = new Vector3(-face, -3.5f, 0f);
        var end = new Vector3(face, -1f, 0f);
        var path = new List<Vector3> { start, bounce, end + 0.05f * (end - bounce) };

        h.Fire(ball, Vector3.UnitY, path);
        // The outcome is read only after the path is over and ten free frames have passed, about
        // 3.3 units of travel at shot speed, so a ball stuck in the wall or gone through it would
        // show.
        h.RunUntil(() => !ball._havePath, 60);
        h.RunFrames(10);

        // Off the wall as the line's next segment would go, at the shot's speed.
        var expected = Vector3.Normalize(end - bounce) * new Vector3(-1f, 1f, 1f) * BoardScenario.ShotForce;
        Assert.True(Vector3.Distance(expected, ball.BallRB!.Velocity) < 0.5f, $"velocity {ball.BallRB.Velocity}, expected {expected}");
        Assert.True(ball.Transform.Position.X > face + 1f, $"not back in the field: {ball.Transform.Position}");
    }

    [Fact]
    public void A_ball_sent_into_a_corner_comes_back_out_of_it_at_its_shot_speed()
    {
        using var h = BoardScenario.BootBoard(1);
        h.RunFrames(40);
        var walls = h.Engine.Scenes.Active.Roots.First(r => r.Name == "Walls").Transform;
        float right = walls.Find("RightWall")!.Position.X - 0.5f * GameScene.WallThickness;
        float top = walls.Find("UpperWall")!.Position.Y - 0.5f * GameScene.WallThickness;
        var ball = h.TrayBall(JellyTypes.Red, 3, new Vector3(right - 3f, top - 3f, 0f));
        // The ball's centre stops one radius short of a wall, so the corner point below is moved
        // in by the radius on both axes.
        float radius = 0.5f * ball.getJellyData!.GetLocalizedScale().X;

        // Straight at the point where the ball touches both walls at once.
        var corner = new Vector3(right - radius, top - radius, 0f);
        h.Fire(ball, Vector3.Normalize(corner - ball.Transform.Position));
        // Start and corner lie on one diagonal, so both walls are met together. The wait looks at
        // Y alone, and the five frames after it let X turn too before both signs are checked.
        h.RunUntil(() => ball.BallRB!.Velocity.Y < 0f, 60);
        h.RunFrames(5);

        var v = ball.BallRB!.Velocity;
        Assert.True(v.X < 0f && v.Y < 0f, $"not back out of the corner: {v}");
        Assert.Equal(BoardScenario.ShotForce, v.Length(), 2);
    }

    [Fact]
    public void A_shot_that_touches_nothing_for_too_long_is_a_miss()
    {
        using var h = BoardScenario.BootBoard(1);
        var ball = h.TrayBall(JellyTypes.Red, 3, Clear);

        // Level between the side walls, below the cloud: it would bounce from wall to wall for ever.
        h.Fire(ball, -Vector3.UnitX);
        // The flight limit in frames, rounded up. The ball must still be flying 30 frames before
        // it and be gone 30 frames after it, which leaves a margin on both sides.
        int limit = (int)MathF.Ceiling(JellyTemplates.MaxShotFlightTime / GameHarness.FrameTime);
        h.RunFrames(limit - 30);
        Assert.True(ball.GameObject.ActiveSelf);
        Assert.Equal(0, h.Count("OnShootingCompleted"));
        // The speed is read after many wall bounces, so a small loss at each one would add up and
        // show here.
        Assert.Equal(BoardScenario.ShotForce, ball.BallRB!.Velocity.Length(), 2);

        h.RunFrames(60);
        Assert.False(ball.GameObject.ActiveSelf);
        Assert.Equal(1, h.Count("OnShootingCompleted"));
    }

    [Theory]
    [InlineData(-3f, -3f, 0f, -1f)]   // down into the kill zone
    [InlineData(-30f, 0f, -1f, 0f)]   // out beyond the walls, where no kill zone can catch it
    public void A_miss_completes_the_shot_and_brings_one_new_jelly(float x, float y, float dx, float dy)
    {
        using var h = BoardScenario.BootBoard(1);
        var level = h.Level();
        // Counted before the tray ball exists, so the one extra jelly below is measured against
        // the cloud alone.
        int cloud = level.spawnedJellies.Count;
        var ball = h.TrayBall(JellyTypes.Red, 3, new Vector3(x, y, 0f));

        h.Fire(ball, new Vector3(dx, dy, 0f));
        h.RunUntil(() => h.Count("OnShootingCompleted") == 1, 120);

        Assert.False(ball.GameObject.ActiveSelf);
        // The new jelly is already in the list when the shot completes, while its
        // OnNewJellySpawned event is given 31 more frames to come.
        Assert.Equal(cloud + 1, level.spawnedJellies.Count);
        Assert.Null(level.centerJellyController);
        h.RunFrames(31);
        Assert.Equal(1, h.Count("OnNewJellySpawned"));
        Assert.Equal(0, h.Count("OnJellyListInitialized"));
    }

    /// <summary>
    /// Only the size of Y decides, with 1 included: (2, 0.9) bursts although it is more than two
    /// units away, and (1, -1.5) flies although it points down.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(2f, 0.9f, false)]
    [InlineData(0f, -0.99f, false)]
    [InlineData(0f, 1f, true)]
    [InlineData(1f, -1.5f, true)]
    public void A_killed_jelly_flies_to_a_target_height_of_one_or_more_otherwise_it_bursts(float x, float y, bool flies)
    {
        using var h = BoardScenario.BootBoard(1);
        var jelly = h.Jelly(JellyTypes.Red, 4);
        var target = new Vector3(x, y, 0f);
        int arrived = 0;

        jelly.KillJelly(() => arrived++, target);
        // The second kill must be ignored. If it counted, arrived would end at 10 or 11 instead of
        // 1.
        jelly.KillJelly(() => arrived += 10, target);

        Assert.True(jelly.isJellyFlying && !jelly.isJellyActive);
        Assert.False(jelly.JellyCollider!.Enabled);
        var visual = jelly.Transform.GetChild(0);
        if (flies)
        {
            // The callback has run by frame 49, with the visual on the target and the count text
            // hidden. The jelly itself is switched off by frame 68.
            h.RunFrames(49);
            Assert.Equal(1, arrived);
            Assert.True(Vector3.Distance(target, visual.Position) < 0.001f);
            Assert.False(jelly.getJellyData!.TextFieldTransform!.GameObject.ActiveSelf);
            h.RunFrames(19);
        }
        else
        {
            // A burst is still visible after 20 frames and gone after 44, and its callback is not
            // called in that time.
            h.RunFrames(20);
            Assert.True(jelly.GameObject.ActiveSelf);
            h.RunFrames(24);
            Assert.Equal(0, arrived);
        }
        Assert.False(jelly.GameObject.ActiveSelf);
    }
}
