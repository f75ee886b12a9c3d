using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.Cannon;

/// <summary>Aiming: where an aim may start, the traced line and its colour, the ghost jelly, the cancel line.</summary>
[Collection(nameof(AllocationChecks))]
public class AimingTests
{
    /// <summary>
    /// A Red 2 at the bottom of the cloud, facing the cannon, resting on a Red 5 below the centre; a Blue on
    /// top. The places are given before the intro turns the cloud by 45 degrees.
    /// </summary>
    static readonly CannonLevel TwoReds = new()
    {
        Cloud = [(2, "Red"), (5, "Red"), (4, "Blue")],
        Positions = [Unturned(0f, -1.6f), Unturned(0f, -0.83f), Unturned(0f, 0.9f)],
        Tray = [(1, "Red"), (3, "Blue")],
    };

    /// <summary>The spawner offset that the intro's 45-degree turn carries to (x, y).</summary>
    internal static Vector2 Unturned(float x, float y)
    {
        float c = MathF.Cos(-45f * MathX.Deg2Rad), s = MathF.Sin(-45f * MathX.Deg2Rad);
        return new Vector2(x * c - y * s, x * s + y * c);
    }

    [Fact]
    public void Aiming_at_a_cloud_jelly_draws_a_two_point_line_in_the_balls_colour_and_the_ghost_with_the_sum()
    {
        using var s = CannonScenario.Ready(TwoReds);
        var target = s.Jelly(2, JellyTypes.Red);
        var touch = s.AimAt(target.Transform.Position, 500f);

        s.DragTo(touch + new Vector2(0f, 40f), touch);

        Assert.True(s.Cannon.IsAiming && s.Cannon.CanShoot && s.Cannon.IsValidAim);
        Assert.Equal(2, s.Line.PositionCount);
        Assert.Equal(s.Cannon._trajactoryStartTrans!.Position with { Z = 0f }, s.Line.GetPosition(0));
        var ballGradient = GlobalReferences.Instance!.jellySpawnData!.GetGradientColor(JellyTypes.Red)!;
        Assert.Same(ballGradient, s.Line.ColorGradient);
        Assert.Same(target.Transform.GetChild(0).GameObject, s.Cannon.TrajectoryResult!.GameObject);

        // The ghost sits just short of the landing and shows what the merge would make: the outlined jellies and the ball.
        var points = s.Cannon.TrajectoryPoints;
        var landing = points[^1];
        Assert.True(s.Ghost.GameObject.ActiveSelf);
        Assert.True(Vector3.Distance(landing, s.Cannon.LastRayHitPos) < s.Cannon._raycastCheckThreshold);
        var ghost = s.Ghost.Transform.Position;
        Assert.Equal(CannonHandler.PROJECTION_PULL_BACK, Vector3.Distance(ghost, s.Cannon.LastRayHitPos), 3);
        Assert.True(ghost.Y < s.Cannon.LastRayHitPos.Y, "the ghost sits on the cannon's side of the landing");
        s.H.RunFrames(3);
        var outlined = s.Level.spawnedJellies.Where(j => j._jellyRenderer!.Outline).ToList();
        Assert.Contains(target, outlined);
        Assert.DoesNotContain(s.Jelly(4, JellyTypes.Blue), outlined);
        int sum = outlined.Sum(j => j.getJellyData!.stackCount);
        Assert.Equal((sum + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), s.Ghost._textField!.Text);
        Assert.Equal(GlobalReferences.Instance.jellySpawnData.GetColor(JellyTypes.Red), s.Ghost._textField.Color);
    }

    [Fact]
    public void The_first_touch_turns_the_cannon_and_draws_in_the_same_frame()
    {
        using var s = CannonScenario.Ready(TwoReds);
        var touch = s.AimAt(s.Jelly(5, JellyTypes.Red).Transform.Position, 450f);

        s.Press(touch);

        Assert.True(s.Line.PositionCount >= 2);
        var up = s.Cannon.Transform.Up;
        var towards = Vector3.Normalize(s.Cannon.ScreenToWorld(new Vector3(touch.X, s.Engine.Screen.Height - touch.Y, 0f)) - s.Cannon.Transform.Position);
        Assert.True(Vector3.Dot(up, towards) > 0.9999f);
    }

    [Fact]
    public void A_touch_outside_the_aiming_area_starts_no_aim_but_a_started_aim_follows_the_finger_anywhere()
    {
        using var s = CannonScenario.Ready(TwoReds);
        var area = s.Cannon._validInputRect!.ScreenRect;
        float aboveArea = s.Engine.Screen.Height - area.YMax - 20f;
        var rotation = s.Cannon.Transform.Rotation;

        s.Press(new Vector2(100f, aboveArea));
        s.Move(new Vector2(60f, aboveArea));
        Assert.False(s.Cannon.IsAiming);
        Assert.Equal(0, s.Line.PositionCount);
        Assert.Equal(rotation, s.Cannon.Transform.Rotation);
        s.Release();
        Assert.Equal(0, s.Count("OnShoot"));

        // An aim started inside the area, then lifted in the cancel zone (no shot): the next touch aims from anywhere.
        float cancelWindowY = s.Engine.Screen.Height - s.Cannon.CancelLineY();
        s.Press(new Vector2(270f, 500f));
        Assert.True(s.Cannon.IsAiming);
        s.Move(new Vector2(270f, cancelWindowY + 5f));
        s.Release();
        Assert.Equal(0, s.Count("OnShoot"));
        s.Press(new Vector2(100f, aboveArea));
        Assert.True(s.Cannon.IsAiming);
        Assert.True(s.Line.PositionCount >= 2);
    }

    [Fact]
    public void A_shot_off_a_side_wall_gives_three_points_and_the_reflection_keeps_the_angle()
    {
        using var s = CannonScenario.Ready(TwoReds);
        var c = s.CannonWindow;
        // 40 degrees from the horizontal towards the right wall, below the cloud.
        var touch = c + new Vector2(200f, -200f * MathF.Tan(40f * MathX.Deg2Rad));

        s.Press(touch);

        var p = s.Cannon.TrajectoryPoints;
        Assert.True(p.Count == 3, $"points: {string.Join(" ", p)}");
        Assert.Equal(Tags.Wall, WallHit(s, p[0], p[1]));
        // The points sit a little past each hit, so the second leg's direction is close to the mirror image, not exact.
        Vector3 a = Vector3.Normalize(p[1] - p[0]), b = Vector3.Normalize(p[2] - p[1]);
        Assert.InRange(b.Y - a.Y, -0.02f, 0.02f);
        Assert.InRange(b.X + a.X, -0.02f, 0.02f);
    }

    /// <summary>The tag of what a ray along the segment hits.</summary>
    static string WallHit(CannonScenario s, Vector3 from, Vector3 to)
    {
        Assert.True(s.Engine.Physics.Raycast(from, to - from, out var hit, float.PositiveInfinity, s.Cannon._trajactoryLayer));
        return hit.Collider.Tag;
    }

    [Fact]
    public void At_most_three_segments_are_traced_so_a_path_may_end_on_a_wall()
    {
        using var s = CannonScenario.Ready(TwoReds);
        var c = s.CannonWindow;
        // Almost flat: the line zigzags between the side walls below the cloud. So flat a point lies
        // below the aiming area, so the finger goes down higher up and drags there.
        s.DragTo(c + new Vector2(250f, -400f), c + new Vector2(250f, -250f * MathF.Tan(8f * MathX.Deg2Rad) - 1f));

        Assert.Equal(4, s.Cannon.TrajectoryPoints.Count);
        Assert.Equal(Tags.Wall, s.Cannon.TrajectoryResult!.Tag);
        Assert.False(s.Ghost.GameObject.ActiveSelf);
    }

    [Fact]
    public void Dragging_below_the_cancel_line_clears_the_line_and_lifting_there_shoots_nothing()
    {
        using var s = CannonScenario.Ready(TwoReds);
        var aim = s.AimAt(s.Jelly(5, JellyTypes.Red).Transform.Position, 500f);
        float cancelWindowY = s.Engine.Screen.Height - s.Cannon.CancelLineY();

        s.Press(aim);
        Assert.Equal(2, s.Line.PositionCount);
        s.Move(new Vector2(aim.X, cancelWindowY + 5f));
        Assert.Equal(0, s.Line.PositionCount);
        Assert.False(s.Cannon.CanShoot);
        Assert.False(s.Ghost.GameObject.ActiveSelf);

        s.Move(aim);
        Assert.Equal(2, s.Line.PositionCount);
        Assert.True(s.Cannon.CanShoot);
        AssertPreviewed(s);

        s.Move(new Vector2(aim.X, cancelWindowY + 5f));
        s.Release(5);
        Assert.Equal(0, s.Count("OnShoot"));
        Assert.Equal(20, s.Moves.TotalMove);
        Assert.True(s.Cannon.cannonActive);
        Assert.NotNull(s.Cannon.CannonBall);

        // Touching down at the same spot again brings the whole preview back, ghost and outlines.
        s.Press(aim);
        AssertPreviewed(s);
    }

    static void AssertPreviewed(CannonScenario s)
    {
        Assert.True(s.Ghost.GameObject.ActiveSelf, "no ghost");
        Assert.True(s.Jelly(5, JellyTypes.Red)._currentOutlineState, "the target is not outlined");
    }

    [Fact]
    public void A_landing_that_moves_less_than_the_threshold_on_the_same_target_keeps_the_preview()
    {
        using var s = CannonScenario.Ready(TwoReds);
        var target = s.Jelly(5, JellyTypes.Red);
        var aim = s.AimAt(target.Transform.Position, 500f);
        s.Press(aim);
        var landing = s.Cannon.TrajectoryPoints[^1];
        var ghostAt = s.Ghost.Transform.Position;
        Assert.True(s.Ghost.GameObject.ActiveSelf);

        // A pixel to the side moves the landing by far less than 0.2 on the same jelly.
        s.Ghost._textField!.Text = "kept";
        s.Move(aim + new Vector2(1f, 0f));
        Assert.Same(target.Transform.GetChild(0), s.Cannon.LastHitJelly);
        Assert.True(Vector3.Distance(landing, s.Cannon.TrajectoryPoints[^1]) < s.Cannon._raycastCheckThreshold);
        Assert.Equal(ghostAt, s.Ghost.Transform.Position);
        Assert.Equal("kept", s.Ghost._textField.Text);
    }

    [Fact]
    public void A_landing_that_would_merge_nothing_shows_no_ghost_though_the_line_has_the_balls_colour()
    {
        // A Blue ball at a Green jelly: nothing of its colour to join.
        using var s = CannonScenario.Ready(TwoReds with { Tray = [(3, "Blue"), (1, "Red")], Cloud = [(2, "Red"), (5, "Red"), (4, "Green")], Positions = [Unturned(0.9f, 0.5f), Unturned(-0.9f, 0.5f), Unturned(0f, -1f)], Colours = ["Red", "Blue", "Green"] });
        var aim = s.AimAt(s.Jelly(4, JellyTypes.Green).Transform.Position, 500f);

        s.Press(aim);

        Assert.Same(s.Jelly(4, JellyTypes.Green).Transform.GetChild(0).GameObject, s.Cannon.TrajectoryResult!.GameObject);
        Assert.True(s.Cannon.IsValidAim);
        Assert.Same(s.Cannon.BallTrajectoryColor, s.Line.ColorGradient);
        Assert.False(s.Ghost.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)] // at a cloud jelly, the preview kept
    [InlineData(true)]  // flat, off the walls, no preview
    public void Aiming_moves_allocate_nothing(bool flat)
    {
        using var s = CannonScenario.Ready(TwoReds);
        var c = s.CannonWindow;
        var window = flat
            ? c + new Vector2(250f, -250f * MathF.Tan(10f * MathX.Deg2Rad))
            : s.AimAt(s.Jelly(2, JellyTypes.Red).Transform.Position, 500f);
        var screen = new Vector3(window.X, s.Engine.Screen.Height - window.Y, 0f);
        var a = new Corvani.TouchData(0, screen);
        var b = new Corvani.TouchData(0, screen + new Vector3(1f, 0f, 0f));
        s.Cannon.OnTapped(new Corvani.TouchData(0, new Vector3(270f, 400f, 0f)));
        for (int i = 0; i < 10; i++) s.Cannon.OnTapMove(i % 2 == 0 ? a : b);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) s.Cannon.OnTapMove(i % 2 == 0 ? a : b);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(s.Line.PositionCount >= 2);
        Assert.Equal(0, allocated);
    }
}
