/*
 * Checks what collision callbacks say, who hears them and in what order. Most tests put ContactLog
 * components on the objects, run frames until bodies meet or part, and compare the recorded enters
 * and exits. Contacts are reported per pair of bodies, not per pair of colliders, and each side
 * gets its own mirrored view. The later tests end contacts by other means than moving apart: the
 * layer matrix, deactivation inside a callback, and a switch to kinematic.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Platform.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_compound_body_landing_on_two_colliders_hears_one_enter_on_the_body_object()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        floor.Tag = "Ground";
        var floorLog = floor.AddComponent<ContactLog>();

        var body = s.Engine.CreateObject("Body");
        body.Transform.Position = new Vector3(0f, 1f, 0f);
        var rb = body.AddComponent<RigidBody>();
        var bodyLog = body.AddComponent<ContactLog>();
        var left = s.Box("Left", new Vector3(-1f, 1f, 0f), new Vector3(0.5f), parent: body.Transform);
        var right = s.Box("Right", new Vector3(1f, 1f, 0f), new Vector3(0.5f), parent: body.Transform);
        left.Tag = right.Tag = "Foot";
        var childLog = left.AddComponent<ContactLog>();

        s.Frames(100);

        var enter = Assert.Single(bodyLog.Entries);
        Assert.True(enter.Enter);
        Assert.Same(floor, enter.Other);
        Assert.Equal("Ground", enter.ColliderTag);
        Assert.Same(floor.GetComponent<BoxCollider>(), enter.Collider);
        Assert.Null(enter.RigidBody);
        Assert.NotEmpty(enter.Contacts);
        foreach (var c in enter.Contacts)
        {
            // The normal points from the other object towards the listener: up for the body on the
            // floor, and down in the floor's mirrored entry further on.
            Assert.Equal(1f, c.Normal.Y, 3);
            Assert.InRange(c.Point.Y, -0.05f, 0.05f);
        }
        // Relative velocity is the other side's as seen from the listener, so a falling body sees
        // the resting floor move upwards.
        Assert.True(enter.RelativeVelocity.Y > 1f, "the floor comes up at the falling body");

        var mirrored = Assert.Single(floorLog.Entries);
        Assert.Same(body, mirrored.Other);
        Assert.Equal("Foot", mirrored.ColliderTag);
        Assert.Same(rb, mirrored.RigidBody);
        Assert.Equal(-1f, mirrored.Contacts[0].Normal.Y, 3);
        Assert.Equal(enter.Step, mirrored.Step);

        // The left box has a collider in the contact but no rigid body of its own, so the callback
        // goes to the body's object and passes the child by.
        Assert.Empty(childLog.Entries);
    }

    [Fact]
    public void A_ball_thrown_up_off_the_floor_exits_once_and_enters_again_when_it_lands()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball("Ball", new Vector3(0f, 0.5f, 0f));
        var log = ball.AddComponent<ContactLog>();
        s.Frames(10);
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 4f, 0f);
        s.Frames(80);

        Assert.Equal(new[] { true, false, true }, log.Entries.Select(e => e.Enter));
        // By the time of an exit the shapes have parted, so it carries no contact points.
        Assert.Empty(log.Entries[1].Contacts);
    }

    [Fact]
    public void A_ball_that_swaps_its_collider_in_the_air_lands_on_the_new_one()
    {
        using var s = new PhysicsScene();
        var floorLog = s.Floor().AddComponent<ContactLog>();
        var ball = s.Ball("Ball", new Vector3(0f, 0.5f, 0f));
        s.Frames(10);
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 4f, 0f);
        // Five frames at 4 upwards take the ball clear of the floor, so the swap happens with no
        // contact open.
        s.Frames(5);
        // The collider the body was built with goes; the one that lands is another.
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        var box = ball.AddComponent<BoxCollider>();
        s.Frames(80);

        Assert.Equal(new[] { true, false, true }, floorLog.Entries.Select(e => e.Enter));
        Assert.Same(ball.GetComponent<SphereCollider>(), floorLog.Entries[0].Collider);
        // The second landing must name the new box: an entry still tied to the collider the body
        // started with would report the disabled sphere.
        Assert.Same(box, floorLog.Entries[2].Collider);
    }

    [Fact]
    public void Contacts_that_begin_in_one_step_are_delivered_in_body_creation_order()
    {
        using var s = new PhysicsScene(Vector3.Zero);
        var order = new List<string>();
        var balls = new List<GameObject>();
        for (int i = 0; i < 4; i++)
        {
            // Pairs (0,1) and (2,3) close in on each other in the same step; the later pair is built first.
            balls.Add(s.Ball($"B{i}", new Vector3(i / 2 * 10f + (i % 2) * 1.15f, 0f, 0f)));
        }
        // The probes are added in a shuffled order, so the expected sequence can only come from
        // when the bodies were made, not from when their listeners were.
        foreach (var b in new[] { balls[3], balls[1], balls[2], balls[0] })
            b.AddComponent<OrderProbe>().Order = order;
        // Both gaps are 1.15 - 1 = 0.15 and both chasers move at 5, so the two pairs touch in the
        // same step.
        balls[0].GetComponent<RigidBody>()!.Velocity = new Vector3(5f, 0f, 0f);
        balls[2].GetComponent<RigidBody>()!.Velocity = new Vector3(5f, 0f, 0f);

        s.Frames(10);

        // Pairs are sorted by their earlier body, and within a pair the earlier body hears first.
        // Equal step numbers confirm that the contacts began together.
        Assert.Equal(new[] { "B0<B1@3", "B1<B0@3", "B2<B3@3", "B3<B2@3" }, order);
    }

    sealed class OrderProbe : Component
    {
        public List<string> Order = null!;
        /// <summary>
        /// Writes listener, other object and step, as in B0&lt;B1@3.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision collision) => Order.Add($"{Name}<{collision.GameObject.Name}@{Engine.Physics.StepCount}");
    }

    [Fact]
    public void The_layer_matrix_suppresses_contacts_and_ends_those_already_made()
    {
        using var s = new PhysicsScene();
        s.Floor(layer: 9);
        var ghost = s.Ball("Ghost", new Vector3(-2f, 2f, 0f), layer: 8);
        var resting = s.Ball("Resting", new Vector3(2f, 0.5f, 0f), layer: 7);
        var ghostLog = ghost.AddComponent<ContactLog>();
        var restingLog = resting.AddComponent<ContactLog>();

        s.Physics.IgnoreLayerCollision(8, 9);
        // Set as (8, 9) and read as (9, 8): the matrix is symmetric, so the order of the layers
        // doesn't matter.
        Assert.True(s.Physics.GetIgnoreLayerCollision(9, 8));
        Assert.False(s.Physics.GetIgnoreLayerCollision(7, 9));
        s.Frames(60);
        Assert.True(ghost.Transform.Position.Y < -2f, "the ghost fell through the floor");
        Assert.Empty(ghostLog.Entries);
        Assert.Equal(1, restingLog.Enters);

        // This pair is already touching and at rest, so the new rule has to end a live contact,
        // with its exit callback, and not just stop new ones from forming.
        s.Physics.IgnoreLayerCollision(7, 9);
        s.Frames(20);
        Assert.True(resting.Transform.Position.Y < 0f, "the resting ball is still held up by its old contact");
        Assert.Equal(1, restingLog.Exits);

        s.Physics.IgnoreLayerCollision(7, 9, ignore: false);
        Assert.False(s.Physics.GetIgnoreLayerCollision(7, 9));
        // Layers run from 0 to 31, so 32 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Changing_an_objects_layer_at_run_time_applies_the_matrix_to_its_contacts()
    {
        using var s = new PhysicsScene();
        s.Floor(layer: 9);
        s.Physics.IgnoreLayerCollision(8, 9);
        var ball = s.Ball("Ball", new Vector3(0f, 0.5f, 0f));
        s.Frames(10);
        // The matrix itself doesn't change here. The ball moves to a layer that already ignores
        // the floor's, and its resting contact must give way all the same.
        ball.Layer = 8;
        s.Frames(20);
        Assert.True(ball.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Disabling_a_body_in_its_enter_callback_ends_the_contact_for_the_other_side_and_its_own_later_components()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        var ball = s.Ball("Ball", new Vector3(0f, 1f, 0f));
        // Added before the log, so it hears the enter first and switches the object off; the log
        // behind it then gets neither the enter nor the exit. The floor still hears both, which
        // keeps its enters and exits balanced.
        ball.AddComponent<Vanish>();
        var later = ball.AddComponent<ContactLog>();

        s.Frames(30);

        Assert.False(ball.ActiveSelf);
        Assert.Empty(later.Entries);
        Assert.Equal(new[] { true, false }, floorLog.Entries.Select(e => e.Enter));
        Assert.Equal(0, s.Physics.TouchingPairCount);
    }

    sealed class Vanish : Component
    {
        protected internal override void OnCollisionEnter(Collision collision) => GameObject.SetActive(false);
    }

    [Fact]
    public void Kinematic_bodies_touching_each_other_or_statics_raise_no_callbacks()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var a = s.Ball("A", new Vector3(0f, 0.4f, 0f), kinematic: true);
        // Both balls dip 0.1 into the floor and overlap each other by 0.2, so the empty log can't
        // be put down to a lack of contact.
        s.Ball("B", new Vector3(0.8f, 0.4f, 0f), kinematic: true);
        var log = a.AddComponent<ContactLog>();
        s.Frames(10);
        Assert.Empty(log.Entries);

        // A dynamic ball resting on the floor turned kinematic: its floor contact ends.
        var c = s.Ball("C", new Vector3(5f, 0.5f, 0f));
        var cLog = c.AddComponent<ContactLog>();
        s.Frames(10);
        c.GetComponent<RigidBody>()!.IsKinematic = true;
        // One frame is enough for the exit to arrive, although the ball hasn't moved away from the
        // floor.
        s.Frames(1);
        Assert.Equal(new[] { true, false }, cLog.Entries.Select(e => e.Enter));
    }
}
