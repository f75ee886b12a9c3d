/*
 * Checks how rigid bodies move, by stepping small scenes and comparing velocities and positions
 * with values worked out from gravity, mass and the fixed step. The tests cover dynamic and
 * kinematic motion, forces, drag, the XY-plane constraint, scale changes, removal and
 * repeatability. Each builds its own PhysicsScene, so nothing carries over between them.
 * Single-step checks use tight tolerances because the integration order is part of what they test,
 * while settling and collision checks allow a margin for the solver.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Platform.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// Must equal the downward gravity PhysicsScene uses by default, since the expected fall speeds
    /// are computed from it.
    /// </summary>
    const float G = 9.81f;
    const float Dt = PhysicsScene.Step;

    [Fact]
    public void A_dynamic_ball_falls_from_the_first_step_and_rests_on_a_static_box()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball("Ball", new Vector3(0f, 3f, 0f));
        var rb = ball.GetComponent<RigidBody>()!;

        // One step gives a speed of 9.81 * 0.02 = 0.1962. The position then moves by that new
        // speed times 0.02, about 0.0039, so velocity has to be updated before position; the other
        // order would leave the ball at exactly 3 after this step.
        s.Frames(1);
        // Gravity acts in the step it is due, not one step late.
        Assert.Equal(-G * Dt, rb.Velocity.Y, 4);
        Assert.Equal(3f - G * Dt * Dt, ball.Transform.Position.Y, 4);

        // Falling 2.5 units takes about 0.7 s, so 3 s leave ample time to settle. The ball rests
        // near its radius of 0.5, and the range lets it sink up to 0.02 into the floor.
        s.Frames(150);
        Assert.InRange(ball.Transform.Position.Y, 0.48f, 0.51f);
        Assert.InRange(rb.Velocity.Length(), 0f, 0.05f);
        Assert.Equal(rb.Position, ball.Transform.Position);
    }

    [Fact]
    public void Kinematic_bodies_are_moved_neither_by_gravity_nor_by_collisions()
    {
        using var s = new PhysicsScene();
        var wall = s.Ball("Wall", new Vector3(0f, 5f, 0f), radius: 1f, kinematic: true);
        var shot = s.Ball("Shot", new Vector3(-3f, 5f, 0f), configure: rb => rb.UseGravity = false);
        shot.GetComponent<RigidBody>()!.Velocity = new Vector3(20f, 0f, 0f);

        // At 20 units per second the shot would cover 12 units in these 30 steps. The surfaces
        // meet when its centre is at -(1 + 0.5) = -1.5, so staying below -1.4 means the wall
        // stopped it.
        s.Frames(30);

        Assert.Equal(new Vector3(0f, 5f, 0f), wall.Transform.Position);
        Assert.Equal(Vector3.Zero, wall.GetComponent<RigidBody>()!.Velocity);
        Assert.True(shot.Transform.Position.X < -1.4f, $"the shot went through: x = {shot.Transform.Position.X}");
    }

    [Fact]
    public void Switching_kinematic_at_run_time_holds_the_body_then_lets_it_fall_from_rest()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball("Ball", new Vector3(0f, 10f, 0f));
        var rb = ball.GetComponent<RigidBody>()!;
        s.Frames(10);

        // The ball is falling at about 1.96 by now. Turning kinematic must discard that speed,
        // which is why the first step after release expects just one step's worth of gravity.
        rb.IsKinematic = true;
        var held = ball.Transform.Position;
        s.Frames(20);
        Assert.Equal(held, ball.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.IsKinematic = false;
        s.Frames(1);
        Assert.Equal(-G * Dt, rb.Velocity.Y, 4);
        Assert.True(ball.Transform.Position.Y < held.Y);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_MovePosition_pushes_what_is_in_the_way()
    {
        using var s = new PhysicsScene(Vector3.Zero);
        var pusher = s.Ball("Pusher", new Vector3(0f, 0f, 0f), kinematic: true);
        var target = s.Ball("Target", new Vector3(1.2f, 0f, 0f));
        var pusherBody = pusher.GetComponent<RigidBody>()!;

        pusher.Transform.Position = new Vector3(0f, 4f, 0f);
        // A transform written from outside reaches the body during the next frame, so Position is
        // compared only after one has run.
        s.Frames(1);
        Assert.Equal(new Vector3(0f, 4f, 0f), pusherBody.Position);

        pusher.Transform.Position = Vector3.Zero;
        s.Frames(1);
        // The pusher advances 0.05 per step to x = 1. The gap to the target is 1.2 - 1 = 0.2, so
        // contact begins after about four steps. From then on the centres should stay about 1
        // apart, putting the target near 2; 1.9 leaves room for some overlap.
        for (int i = 1; i <= 20; i++)
        {
            pusherBody.MovePosition(new Vector3(0.05f * i, 0f, 0f));
            s.Frames(1);
        }

        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        Assert.True(target.Transform.Position.X > 1.9f, $"target at {target.Transform.Position.X}");
        Assert.True(target.GetComponent<RigidBody>()!.Velocity.X > 0f);
    }

    // Carried by code as a kinematic body, then still for a moment; or a dynamic body asleep at rest.
    public static TheoryData<string> Histories => new() { "carried then still", "resting" };

    /// <summary>
    /// A body at rest long enough to count as asleep, then let go and given a speed: the solver must not
    /// put it to sleep at the next step on the strength of its stillness before.
    /// </summary>
    [Theory]
    [MemberData(nameof(Histories))]
    public void A_body_long_at_rest_keeps_the_speed_it_is_launched_with(string history)
    {
        using var s = new PhysicsScene();
        var ball = s.Ball("Ball", Vector3.Zero, kinematic: history != "resting", configure: rb => rb.UseGravity = false);
        var rb = ball.GetComponent<RigidBody>()!;
        // The carried body climbs 0.01 a step for 100 steps, then stays still for 50 steps, one
        // second. The resting one is dynamic from the start and never moves in all 150.
        for (int i = 0; i < 150; i++)
        {
            if (history.StartsWith("carried") && (i < 100 || history == "carried")) ball.Transform.Position = new Vector3(0f, 0.01f * i, 0f);
            s.Frames(1);
        }
        var from = ball.Transform.Position;

        rb.IsKinematic = false;
        var launch = new Vector3(3f, 4f, 0f);
        // Multiplying by the mass makes the impulse change the velocity by exactly launch,
        // whatever the mass is. Three steps at 3 units per second then cover 3 * 0.02 * 3 = 0.18
        // along x.
        rb.AddForce(launch * rb.Mass, ForceMode.Impulse);
        s.Frames(3);

        Assert.False(rb.IsSleeping);
        Assert.Equal(launch, rb.Velocity);
        Assert.Equal(from.X + 3 * Dt * 3f, ball.Transform.Position.X, 4);
    }

    [Fact]
    public void Without_gravity_a_set_velocity_moves_the_body_exactly_and_gravity_switched_on_acts_next_step()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball("Ball", Vector3.Zero, configure: rb => rb.UseGravity = false);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.Velocity = new Vector3(1f, 2f, 0f);

        // Ten steps are 0.2 s, giving 0.2 along x and 0.4 along y. The velocity is compared
        // exactly, so even slight default damping would fail here.
        s.Frames(10);
        Assert.Equal(new Vector3(1f, 2f, 0f), rb.Velocity);
        Assert.Equal(0.2f, ball.Transform.Position.X, 4);
        Assert.Equal(0.4f, ball.Transform.Position.Y, 4);

        rb.UseGravity = true;
        s.Frames(1);
        Assert.Equal(2f - G * Dt, rb.Velocity.Y, 4);
        rb.UseGravity = false;
        rb.Velocity = Vector3.Zero;
        s.Frames(3);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    /// <summary>
    /// Impulse divides by mass: 4 / 2 = 2, and 4 / 0.5 = 8. Force divides by mass and spreads over
    /// the step: 4 / 2 * 0.02 = 0.04. Acceleration ignores mass: 4 * 0.02 = 0.08. VelocityChange
    /// ignores both.
    /// </summary>
    public static TheoryData<ForceMode, float, float> Forces => new()
    {
        // mode, mass, expected dv for a push of 4 along x
        { ForceMode.VelocityChange, 2f, 4f },
        { ForceMode.Impulse, 2f, 2f },
        { ForceMode.Impulse, 0.5f, 8f },
        { ForceMode.Force, 2f, 4f / 2f * Dt },
        { ForceMode.Acceleration, 2f, 4f * Dt },
    };

    [Theory]
    [MemberData(nameof(Forces))]
    public void Forces_change_velocity_by_their_mode(ForceMode mode, float mass, float expected)
    {
        using var s = new PhysicsScene(Vector3.Zero);
        var rb = s.Ball("Ball", Vector3.Zero, configure: b => b.Mass = mass).GetComponent<RigidBody>()!;
        rb.Velocity = new Vector3(1f, 0f, 0f);

        rb.AddForce(new Vector3(4f, 0f, 0f), mode);
        // Impulse and VelocityChange show in Velocity at once, while Force and Acceleration wait
        // for the next step. The second frame below checks that a push is used up after one step
        // and not applied again.
        bool instant = mode is ForceMode.Impulse or ForceMode.VelocityChange;
        Assert.Equal(instant ? 1f + expected : 1f, rb.Velocity.X, 5);

        s.Frames(1);
        Assert.Equal(1f + expected, rb.Velocity.X, 5);
        s.Frames(1);
        Assert.Equal(1f + expected, rb.Velocity.X, 5);
    }

    [Fact]
    public void Forces_do_nothing_to_a_kinematic_body()
    {
        using var s = new PhysicsScene(Vector3.Zero);
        var obj = s.Ball("Ball", Vector3.Zero, kinematic: true);
        var rb = obj.GetComponent<RigidBody>()!;
        rb.AddForce(Vector3.One, ForceMode.VelocityChange);
        rb.AddForce(Vector3.One, ForceMode.Force);
        // A velocity set on a kinematic body must not move it either; at this speed five steps
        // would carry it 0.1 along each axis.
        rb.Velocity = Vector3.One;
        s.Frames(5);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
    }

    [Fact]
    public void Drag_scales_velocity_by_one_over_one_plus_drag_dt_each_step()
    {
        using var s = new PhysicsScene(Vector3.Zero);
        var rb = s.Ball("Ball", Vector3.Zero, configure: b => b.Drag = 2f).GetComponent<RigidBody>()!;
        rb.Velocity = new Vector3(3f, 0f, 0f);
        s.Frames(10);
        // Each step divides the speed by 1 + 2 * 0.02 = 1.04, so after ten steps 3 has become
        // about 2.03.
        Assert.Equal(3f * MathF.Pow(1f / (1f + 2f * Dt), 10), rb.Velocity.X, 4);
    }

    [Fact]
    public void Bodies_held_in_the_xy_plane_keep_z_zero_and_turn_about_z_only()
    {
        using var s = new PhysicsScene(Vector3.Zero);
        var bodies = new List<GameObject>();
        // Four columns and three rows at a spacing of 0.9, with radii of 0.45, 0.55 and 0.65 in
        // turn. Any two direct neighbours have radii adding up to at least 1, so they overlap from
        // the start and the solver has to push them apart.
        for (int i = 0; i < 12; i++)
        {
            var b = s.Ball($"B{i}", new Vector3(i % 4 * 0.9f, i / 4 * 0.9f, 0f), radius: 0.45f + i % 3 * 0.1f,
                configure: rb => rb.ConstrainToPlaneXY = true);
            var rb = b.GetComponent<RigidBody>()!;
            // The speed along z, the spin about x and y and the impulse along z all break the
            // constraint on purpose, and the body has to drop them.
            rb.Velocity = new Vector3(i % 2 == 0 ? 3f : -3f, 1f, 5f);
            rb.AngularVelocity = new Vector3(4f, 4f, 4f);
            rb.AddForce(new Vector3(0f, 0f, 10f), ForceMode.Impulse);
            bodies.Add(b);
        }
        // An unconstrained body crossing the plane at an angle.
        var intruder = s.Ball("Intruder", new Vector3(1.4f, 1f, -3f));
        intruder.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 0f, 8f);

        s.Frames(100);

        foreach (var b in bodies)
        {
            // Compared without tolerance: the constraint has to hold z at exactly 0, because small
            // drifts would add up over many steps. The forward axis stays on +Z only if the
            // rotation is purely about z.
            Assert.Equal(0f, b.Transform.Position.Z);
            var rb = b.GetComponent<RigidBody>()!;
            Assert.Equal(0f, rb.Velocity.Z);
            Assert.Equal(0f, rb.AngularVelocity.X);
            Assert.Equal(0f, rb.AngularVelocity.Y);
            var forward = Vector3.Transform(Vector3.UnitZ, b.Transform.Rotation);
            Assert.Equal(1f, forward.Z, 4);
        }
    }

    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(0f, 0f)]     // shrunk to nothing, as a visual scaled away takes its collider with it
    [InlineData(0f, 13f)]    // ... and far off the body's centre, as a collected jelly's visual on its way to the target display
    [InlineData(-1.2e-3f, 13.4f)] // an ease overshooting past zero
    public void Mass_is_independent_of_collider_size_and_survives_a_scale_change(float scale, float offset)
    {
        using var s = new PhysicsScene(Vector3.Zero);
        var obj = s.Engine.CreateObject("Body");
        obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.7f);
        var rb = obj.AddComponent<RigidBody>(b => b.Mass = 3f);
        var visual = s.Engine.CreateObject("Visual", obj.Transform);
        // Off every axis: the inertia about the offset then rests on digits a float does not have.
        visual.Transform.LocalPosition = offset * Vector3.Normalize(new Vector3(1.8f, 2f, -13.2f));
        visual.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        // One step at full size comes first, so the new scale reaches a collider already in the
        // simulation.
        s.Frames(1);
        visual.Transform.LocalScale = new Vector3(scale);
        s.Frames(1);
        rb.AddForce(new Vector3(6f, 0f, 0f), ForceMode.Impulse);
        // An impulse of 6 on mass 3 gives a speed of 2 whatever the collider's scale. Two steps
        // then move the body 2 * 2 * 0.02 = 0.08.
        Assert.Equal(2f, rb.Velocity.X, 5);
        s.Frames(2);
        Assert.Equal(2f * 2 * Dt, obj.Transform.Position.X, 3);
    }

    [Fact]
    public void Disabling_or_destroying_the_object_removes_its_body_and_its_contacts()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var ball = s.Ball("Ball", new Vector3(0f, 0.5f, 0f));
        s.Frames(20);
        // The floor counts as a body although it has no RigidBody component, hence two bodies and
        // one touching pair.
        Assert.Equal(1, s.Physics.TouchingPairCount);
        Assert.Equal(2, s.Physics.BodyCount);

        // Deactivation is checked before any step, so the body and its contacts must go at once.
        // The destroyed ball below is counted only after a frame has run.
        floor.SetActive(false);
        Assert.Equal(1, s.Physics.BodyCount);
        Assert.Equal(0, s.Physics.TouchingPairCount);
        // Twenty steps of free fall cover about 0.82, taking the ball from 0.5 to roughly -0.32,
        // clearly below the former floor.
        s.Frames(20);
        Assert.True(ball.Transform.Position.Y < 0f, "the ball should fall once the floor is gone");

        Component.Destroy(ball);
        s.Frames(1);
        Assert.Equal(0, s.Physics.BodyCount);
    }

    [Fact]
    public void Two_identical_scenes_step_to_identical_poses()
    {
        static List<Vector3> Run()
        {
            using var s = new PhysicsScene();
            s.Floor();
            var balls = new List<GameObject>();
            for (int i = 0; i < 30; i++)
                balls.Add(s.Ball($"B{i}", new Vector3(i % 5 * 0.7f - 1.4f, 1f + i / 5 * 1.1f, i % 3 * 0.2f), 0.3f + i % 4 * 0.05f));
            s.Frames(120);
            return balls.Select(b => b.Transform.Position).ToList();
        }

        // The poses are compared in order and without tolerance, so any dependence on hash order,
        // timing or state left from the first run would show up as a difference.
        Assert.Equal(Run(), Run());
    }
}
