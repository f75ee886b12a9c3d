using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.Cannon;

/// <summary>The near-miss sweep beside the trajectory, and the placement check that turns the line to the warning colour.</summary>
public class PlacementTests
{
    /// <summary>
    /// One jelly below the centre, facing the cannon; a Red 3 ball. The jelly rests at about 0.77 from
    /// the pivot and the ball is 0.70 across, so it comes to rest outside a cloud of radius 1.2 but
    /// inside one of radius 3.
    /// </summary>
    static CannonLevel OneJelly(string colour, float radius) => new()
    {
        Cloud = [(4, colour)],
        Positions = [AimingTests.Unturned(0f, -1f)],
        Tray = [(3, "Red"), (2, "Red")],
        Colours = colour == "Red" ? ["Red"] : ["Red", colour],
        CloudRadius = radius,
    };

    [Theory]
    [InlineData("Blue", 1.2f, false)] // another colour, the ball would sit outside: refused
    [InlineData("Red", 1.2f, true)]   // its own colour at the same place: allowed
    [InlineData("Blue", 3f, true)]    // another colour well inside the cloud: allowed
    public void A_ball_that_would_rest_outside_the_cloud_beside_another_colour_is_refused(string colour, float radius, bool allowed)
    {
        using var s = CannonScenario.Ready(OneJelly(colour, radius));
        var jelly = s.Level.spawnedJellies.Single();
        s.Press(s.AimAt(jelly.Transform.Position, 500f));

        Assert.Same(jelly.Transform.GetChild(0).GameObject, s.Cannon.TrajectoryResult!.GameObject);
        Assert.Equal(allowed, s.Cannon.IsValidAim);
        Assert.Same(allowed ? s.Cannon.BallTrajectoryColor : s.Cannon._incorrectTrajactoryColor, s.Line.ColorGradient);
        Assert.Equal(2, s.Line.PositionCount);
        if (!allowed) Assert.False(s.Ghost.GameObject.ActiveSelf);
        if (allowed && colour == "Red") Assert.True(s.Ghost.GameObject.ActiveSelf);

        s.Release(3);
        Assert.Equal(allowed ? 1 : 0, s.Count("OnShoot"));
        Assert.Equal(allowed ? 19 : 20, s.Moves.TotalMove);
    }

    [Fact]
    public void A_trajectory_passing_close_beside_a_cloud_jelly_ends_where_the_jelly_was_found_and_only_there()
    {
        using var s = CannonScenario.Ready(new CannonLevel
        {
            Cloud = [(4, "Red"), (6, "Blue"), (3, "Red"), (5, "Blue"), (2, "Red"), (7, "Blue"), (4, "Red")],
            Tray = [(3, "Red")],
        });
        var ball = s.Cannon.LoadedBallData!;
        float sweep = s.Cannon._cannonDetectionExtraRadiusOffset + 0.5f * ball.GetLocalizedScale().X * ball.Transform.LossyScale.X;
        int cut = 0, touching = 0;
        // Sweep the finger across the aiming area; every straight line cut short beside a jelly counts.
        for (float x = 20f; x <= 520f; x += 4f)
        {
            s.Press(new Vector2(x, 470f));
            var points = s.Cannon.TrajectoryPoints;
            var near = s.Cannon.NearMissColliders;
            if (near.Count > 0 && points.Count == 2 && IsCut(s, points, out var origin, out var hit))
            {
                cut++;
                var end = points[^1];
                // The end lies on the segment before the ray's own hit, at one of the samples (pushed 5 % of the direction on).
                var dir = Vector3.Normalize(hit - origin);
                Assert.True(Vector3.Dot(end - origin, dir) < Vector3.Distance(origin, hit), "the line ends before what the ray hit");
                Assert.True(Vector3.Cross(end - origin, dir).Length() < 1e-3f, "the end stays on the ray");
                // The ball at that sample would pass within the detection margin of the jelly found first;
                // a jelly merely level with the sample, further aside, must not end the line.
                Assert.Equal(Tags.JellyBall, near[0].Tag);
                float jellyRadius = ((SphereCollider)near[0]).WorldRadius;
                var sample = end - CannonHandler.POINT_PUSH * s.Cannon.Transform.Up;
                Assert.True(Vector3.Distance(near[0].Transform.Position, sample) <= sweep + jellyRadius + 1e-3f,
                    $"aim at x {x}: the line ends {Vector3.Distance(near[0].Transform.Position, sample) - jellyRadius:F2} from the jelly's surface");
                Assert.Equal(s.Cannon.DrawnLinePoints.Count, s.Line.PositionCount);
                // A jelly of the ball's colour that the ball will touch first is in the preview, even
                // though the sample that found it lies short of touching.
                var jelly = near[0].GameObject.GetComponentInParent<JellyController>(true)!;
                float aside = Vector3.Cross(jelly.Transform.Position - origin, dir).Length();
                if (jelly.getJellyData!.jellyType == ball.jellyType && s.Cannon.IsValidAim && aside < sweep - s.Cannon._cannonDetectionExtraRadiusOffset + jellyRadius
                    && s.Cannon.PreviewContact == near[0])
                {
                    touching++;
                    Assert.True(jelly._currentOutlineState, $"aim at x {x}: the jelly the ball meets is not outlined");
                    Assert.True(s.Ghost.GameObject.ActiveSelf);
                }
            }
            // Lifted in the cancel zone, so nothing is shot.
            s.Move(new Vector2(x, s.Engine.Screen.Height - s.Cannon.CancelLineY() + 5f));
            s.Release();
        }
        Assert.True(cut >= 3, $"only {cut} aims across the area passed beside a jelly");
        Assert.True(touching >= 1, "no aim passed a jelly of the ball's colour close enough to touch it");
    }

    /// <summary>Whether the first segment ends short of what its ray hits; gives its origin (the muzzle) and that hit.</summary>
    static bool IsCut(CannonScenario s, IReadOnlyList<Vector3> points, out Vector3 origin, out Vector3 hit)
    {
        origin = points[0];
        hit = default;
        var up = s.Cannon.Transform.Up;
        if (!s.Engine.Physics.Raycast(origin, up, out var h, float.PositiveInfinity, s.Cannon._trajactoryLayer)) return false;
        hit = h.Point;
        return Vector3.Distance(points[1], h.Point + CannonHandler.POINT_PUSH * up) > 1e-3f;
    }
}
