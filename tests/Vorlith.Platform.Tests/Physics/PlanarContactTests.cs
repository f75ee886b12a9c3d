using System.Numerics;
using Vorlith.Platform;
using Xunit;

namespace Vorlith.Platform.Tests.Physics;

/// <summary>
/// Bodies held in the z = 0 plane, pressed against a static wall: a contact's friction axis drifts a
/// hair out of the plane, where such a body has no mass, and the solver hands back NaN.
/// </summary>
public class PlanarContactTests
{
    /// <summary>The cloud's pull: a velocity change towards the centre, each axis held within the strength.</summary>
    sealed class Pull : Component
    {
        public Vector3 Centre;
        RigidBody _body = null!;

        protected internal override void Start() => _body = GetComponent<RigidBody>()!;

        protected internal override void FixedUpdate()
        {
            var d = Centre - Transform.Position;
            float s = Math.Clamp(4f * d.Length(), 0f, 2f);
            _body.AddForce(s * d, ForceMode.VelocityChange);
            var v = _body.Velocity;
            _body.Velocity = new Vector3(Math.Clamp(v.X, -s, s), Math.Clamp(v.Y, -s, s), 0f);
        }
    }

    static List<GameObject> PressedAgainstWall(PhysicsScene scene, int count, float shift)
    {
        scene.Box("Wall", new Vector3(5.392898f, 0.5f, 0f), new Vector3(1f, 40f, 1f));
        var balls = new List<GameObject>();
        for (int i = 0; i < count; i++)
        {
            float r = i % 2 == 0 ? 0.288f : 0.5f;
            var ball = scene.Ball("Ball" + i, new Vector3(5.9f + r + i % 3 * 1.1f, 2f + i * 0.9f + shift, 0f), r,
                configure: rb => { rb.ConstrainToPlaneXY = true; rb.UseGravity = false; });
            ball.AddComponent<Pull>(p => p.Centre = new Vector3(0f, 2f, 0f));
            balls.Add(ball);
        }
        return balls;
    }

    [Fact]
    public void A_crowd_pulled_against_a_wall_from_outside_keeps_finite_poses()
    {
        // Ten jellies squeezed between their pull and the far side of a wall: the second-to-last step of
        // a 1,000-jelly cloud that threw "Vector components must be finite" from the shape sync.
        using var scene = new PhysicsScene(Vector3.Zero);
        var balls = PressedAgainstWall(scene, 10, 0.091f);
        for (int step = 0; step < 400; step++)
        {
            scene.Frames(1);
            foreach (var b in balls)
            {
                var p = b.Transform.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{b.Name} at {p} after step {step}");
            }
        }
        // Still pressed against the wall's outer face, not through it.
        Assert.All(balls, b => Assert.True(b.Transform.Position.X > 5.88f, $"{b.Name} at {b.Transform.Position}"));
    }

    [Fact]
    public void A_pose_the_solver_spoils_never_reaches_the_transform()
    {
        // Whatever else might make the solver return NaN: the body goes back to its last pose, at rest.
        using var scene = new PhysicsScene(Vector3.Zero);
        var log = new MemoryLogSink();
        scene.Engine.Log = log;
        var ball = scene.Ball("Ball", new Vector3(1f, 2f, 0f));
        scene.Frames(2);
        var body = ball.GetComponent<RigidBody>()!;
        body.Body!.Body.Data.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0f, 0f);
        scene.Frames(1);
        Assert.Equal(new Vector3(1f, 2f, 0f), ball.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Contains(log.Lines, l => l.Message.Contains("not a number"));
        body.Velocity = new Vector3(1f, 0f, 0f);
        scene.Frames(5);
        Assert.True(ball.Transform.Position.X > 1.05f, "moves on afterwards");
    }
}
