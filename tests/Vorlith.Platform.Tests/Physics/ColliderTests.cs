/*
 * Pins down how colliders reach the physics world: which body owns them, where their shapes sit,
 * and how enabling, scaling, materials and triggers change what is hit. Each test builds its own
 * PhysicsScene, edits objects through their components and transforms, and then checks the outcome
 * with casts, resting heights or body counts. Scenes made with Vector3.Zero have no gravity, so
 * objects there stay put unless given a velocity. The expected distances come from plain geometry:
 * the ray's start, the shape's centre and its scaled half size.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Platform.Tests.Physics;

public class ColliderTests
{
    static readonly Vector3 Down = -Vector3.UnitY;

    [Fact]
    public void A_disabled_collider_is_invisible_to_contacts_and_casts_until_enabled_again()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var ball = s.Ball("Ball", new Vector3(0f, 0.5f, 0f));
        var log = floor.AddComponent<ContactLog>();
        s.Frames(10);
        Assert.Equal(1, log.Enters);

        var box = floor.GetComponent<BoxCollider>()!;
        box.Enabled = false;
        // The queries stand at x = 3, clear of the ball at x = 0, so only the floor could answer
        // them.
        Assert.False(s.Physics.Raycast(new Vector3(3f, 5f, 0f), Down, out _));
        Assert.Empty(s.Physics.SphereCastAll(new Vector3(3f, 5f, 0f), 0.5f, Down, 10f));
        Assert.Empty(s.Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 0.5f));
        s.Frames(10);
        // A ball of radius 0.5 resting on the floor has its centre near 0.5; below 0.3 it must
        // have sunk through the surface.
        Assert.True(ball.Transform.Position.Y < 0.3f, "the ball rests on a disabled collider");
        Assert.Equal(1, log.Exits);

        box.Enabled = true;
        Assert.True(s.Physics.Raycast(new Vector3(3f, 5f, 0f), Down, out var hit));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void A_collider_follows_the_lossy_scale_and_keeps_its_shape_while_nothing_changes()
    {
        using var s = new PhysicsScene(Vector3.Zero);
        var parent = s.Engine.CreateObject("Parent");
        parent.Transform.LocalScale = new Vector3(2f);
        var ball = s.Ball("Ball", Vector3.Zero, radius: 0.5f, parent: parent.Transform);
        var sphere = ball.GetComponent<SphereCollider>()!;

        Assert.True(s.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out var hit));
        // The parent's scale of 2 turns radius 0.5 into 1, so a ray starting 5 away from the
        // centre travels 4.
        Assert.Equal(4f, hit.Distance, 3);

        var shape = sphere.Shape;
        s.Frames(5);
        // Compares references, not sizes: the five steps must not swap the shape object for an
        // equal new one.
        Assert.Same(shape, sphere.Shape);

        // A jelly growing as it merges: the next query already sees the new size, no step needed.
        ball.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1f);
        Assert.True(s.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out hit));
        // Under the parent's 2 the lossy scale is (3, 1, 2). A sphere can't stretch, so the
        // largest axis counts: 0.5 * 3 = 1.5, and 5 - 1.5 = 3.5.
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.Equal(1.5f, sphere.WorldRadius, 5);
        Assert.Same(shape, sphere.Shape);

        var box = s.Box("Box", new Vector3(0f, 10f, 0f), new Vector3(1f, 2f, 1f));
        box.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        Assert.True(s.Physics.Raycast(new Vector3(-5f, 10f, 0f), Vector3.UnitX, out hit));
        // A box does scale per axis: X is 1 * 3, half of it 1.5, giving 5 - 1.5 = 3.5. Y keeps its
        // half height of 1, so the ray down from 15 meets the top at 11 after 4.
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.True(s.Physics.Raycast(new Vector3(0f, 15f, 0f), Down, out hit));
        Assert.Equal(4f, hit.Distance, 3);
    }

    [Fact]
    public void A_grown_ball_rests_higher_on_the_floor()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball("Ball", new Vector3(0f, 0.5f, 0f));
        s.Frames(30);
        ball.Transform.LocalScale = new Vector3(2f);
        s.Frames(60);
        // Doubling the scale makes the radius 1, so the solver has to push the sunken ball up
        // until its centre is near 1; the range leaves a little room for contact depth.
        Assert.InRange(ball.Transform.Position.Y, 0.97f, 1.01f);
    }

    [Fact]
    public void Child_colliders_belong_to_the_nearest_rigid_body_above_them()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var body = s.Engine.CreateObject("Body");
        body.Transform.Position = new Vector3(0f, 2f, 0f);
        var rb = body.AddComponent<RigidBody>();
        // Positions are given in world space, so at y = 2 both boxes sit level with the body's
        // origin.
        var left = s.Box("Left", new Vector3(-1f, 2f, 0f), new Vector3(0.5f), parent: body.Transform);
        var right = s.Box("Right", new Vector3(1f, 2f, 0f), new Vector3(0.5f), parent: body.Transform);
        var inner = s.Ball("Inner", new Vector3(0f, 4f, 0f), radius: 0.25f, parent: body.Transform);

        Assert.Same(rb, left.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.Same(rb, right.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.Same(inner.GetComponent<RigidBody>(), inner.GetComponent<SphereCollider>()!.AttachedRigidBody);
        // Three bodies in all: the floor, the compound with its two boxes, and Inner, whose own
        // rigid body keeps its sphere out of the compound.
        Assert.Equal(3, s.Physics.BodyCount);

        s.Frames(150);
        // The compound rests on its two child boxes (0.25 half height): body origin at 0.25.
        Assert.InRange(body.Transform.Position.Y, 0.23f, 0.26f);
        Assert.InRange(left.Transform.Position.Y, 0.23f, 0.26f);
        Assert.Equal(-1f, left.Transform.Position.X, 1);
    }

    [Fact]
    public void Colliders_move_between_static_and_rigid_as_rigid_bodies_come_and_go()
    {
        using var s = new PhysicsScene(Vector3.Zero);
        var obj = s.Engine.CreateObject("Obj");
        var sphere = obj.AddComponent<SphereCollider>();
        Assert.Null(sphere.AttachedRigidBody);
        // A collider with no rigid body above it still counts as one body, a static one. The count
        // staying at 1 below shows that the static body goes when the rigid one takes over.
        Assert.Equal(1, s.Physics.BodyCount);

        var rb = obj.AddComponent<RigidBody>();
        Assert.Same(rb, sphere.AttachedRigidBody);
        Assert.Equal(1, s.Physics.BodyCount);

        // Disabling the rigid body must hand the collider back to a static body, not drop it from
        // the world: the ray still hits, but reports no rigid body.
        rb.Enabled = false;
        Assert.True(s.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out var hit));
        Assert.Null(hit.RigidBody);
        Assert.Equal(1, s.Physics.BodyCount);

        var holder = s.Engine.CreateObject("Holder");
        holder.Transform.Position = new Vector3(0f, 3f, 0f);
        var holderBody = holder.AddComponent<RigidBody>();
        obj.Transform.SetParent(holder.Transform);
        // The sphere's own rigid body is still there but disabled, so the search upwards passes
        // over it and finds the holder's.
        Assert.Same(holderBody, sphere.AttachedRigidBody);
        obj.Transform.SetParent(null);
        Assert.Null(sphere.AttachedRigidBody);
    }

    [Fact]
    public void Colliders_in_an_object_that_activates_join_its_rigid_body_without_a_detour()
    {
        using var s = new PhysicsScene(Vector3.Zero);
        var obj = s.Engine.CreateObject("Pooled");
        obj.SetActive(false);
        // The collider is added before the rigid body, the order in which activation could first
        // give it a static body of its own. The count is checked before and after a step, so a
        // leftover body would show up either way.
        var sphere = obj.AddComponent<SphereCollider>();
        var rb = obj.AddComponent<RigidBody>();
        obj.SetActive(true);
        Assert.Same(rb, sphere.AttachedRigidBody);
        Assert.Equal(1, s.Physics.BodyCount);
        s.Frames(1);
        Assert.Equal(1, s.Physics.BodyCount);
    }

    [Fact]
    public void A_trigger_collides_with_nothing_but_is_seen_by_queries()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var ball = s.Ball("Ball", new Vector3(0f, 0.5f, 0f));
        s.Frames(10);
        floor.GetComponent<BoxCollider>()!.IsTrigger = true;
        s.Frames(10);
        // Solid contact would hold the centre near 0.5, so sinking below 0.3 shows that turning
        // the floor into a trigger also ends a contact already made.
        Assert.True(ball.Transform.Position.Y < 0.3f);
        Assert.True(s.Physics.Raycast(new Vector3(5f, 5f, 0f), Down, out var hit));
        Assert.Same(floor, hit.GameObject);
    }

    [Theory]
    [InlineData(0.8f, true)]
    [InlineData(0f, false)]
    public void Bounciness_decides_whether_a_dropped_ball_comes_back_up(float bounciness, bool bounces)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball("Ball", new Vector3(0f, 3f, 0f));
        ball.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial(friction: 0.6f, bounciness: bounciness);
        // Tracks the fall and the rebound in one pass. While y sets new lows the ball is falling;
        // once the low is under 0.6, close to the resting height of 0.5, any y that isn't a new
        // low counts towards the rebound. A ball that never turns leaves highestAfter at its
        // minimum, which reads as no bounce.
        float lowest = float.MaxValue, highestAfter = float.MinValue;
        for (int i = 0; i < 90; i++)
        {
            s.Frames(1);
            float y = ball.Transform.Position.Y;
            if (y < lowest) lowest = y;
            else if (lowest < 0.6f) highestAfter = MathF.Max(highestAfter, y);
        }
        Assert.Equal(bounces, highestAfter > 1.2f);
    }

    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(1f, 0f)]
    public void Friction_decides_how_far_a_box_slides(float friction, float expectedSpeed)
    {
        using var s = new PhysicsScene();
        // With the floor at 0, the box's own friction has to decide. A box of friction 1 is
        // expected to stop, so the pair's friction can't be the product or the smaller of the two
        // values.
        s.Floor().GetComponent<BoxCollider>()!.Material = new PhysicsMaterial(friction: 0f);
        var box = s.Engine.CreateObject("Crate");
        box.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var rb = box.AddComponent<RigidBody>();
        box.AddComponent<BoxCollider>(c => c.Material = new PhysicsMaterial(friction));
        // Lets the box settle on the floor first, so the slide starts from a resting contact.
        s.Frames(10);
        rb.Velocity = new Vector3(3f, 0f, 0f);
        s.Frames(60);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 1);
    }

    [Fact]
    public void Bad_material_values_are_kept_in_range()
    {
        // Values are clamped to the range 0 to 1, and a NaN friction becomes 0 instead of passing
        // through to the solver.
        var m = new PhysicsMaterial(friction: -1f, bounciness: 7f);
        Assert.Equal(0f, m.Friction);
        Assert.Equal(1f, m.Bounciness);
        Assert.Equal(0f, new PhysicsMaterial(float.NaN, float.NaN).Friction);
    }

    [Fact]
    public void Moving_a_colliders_centre_moves_its_shape_on_static_and_rigid_bodies()
    {
        using var s = new PhysicsScene(Vector3.Zero);
        var wall = s.Box("Wall", new Vector3(5f, 0f, 0f), Vector3.One);
        var ball = s.Ball("Ball", new Vector3(0f, 5f, 0f), kinematic: true);
        var box = wall.GetComponent<BoxCollider>()!;
        var sphere = ball.GetComponent<SphereCollider>()!;

        // Goes out, back to zero and then to the other side, so that a centre added on top of the
        // previous one would show up as a wrong distance.
        foreach (var offset in new[] { 2f, 0f, -1f })
        {
            box.Center = new Vector3(offset, 0f, 0f);
            sphere.Center = new Vector3(offset, 0f, 0f);
            s.Frames(1);
            Assert.True(s.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out var hit));
            // The wall's near face is at 4.5 and the ray starts at -5, which makes 9.5; an offset
            // of 2 gives 11.5. The ball's near side at -0.5 gives 4.5 in the same way.
            Assert.Equal(9.5f + offset, hit.Distance, 3);
            Assert.True(s.Physics.Raycast(new Vector3(-5f, 5f, 0f), Vector3.UnitX, out hit));
            Assert.Equal(4.5f + offset, hit.Distance, 3);
        }
        // Moving a shape must not leave an extra body behind.
        Assert.Equal(2, s.Physics.BodyCount);
    }

    [Fact]
    public void A_spinning_compound_carries_its_child_shapes_round_with_it()
    {
        using var s = new PhysicsScene(Vector3.Zero);
        var body = s.Engine.CreateObject("Spinner");
        var rb = body.AddComponent<RigidBody>(r => r.AngularDrag = 0f);
        var arm = s.Box("Arm", new Vector3(2f, 0f, 0f), new Vector3(0.5f), parent: body.Transform);
        var shape = arm.GetComponent<BoxCollider>()!.Shape;
        // A quarter turn per second without angular drag: the 50 frames are expected to bring the
        // arm from (2, 0) to (0, 2).
        rb.AngularVelocity = new Vector3(0f, 0f, MathF.PI / 2f);

        s.Frames(50);

        Assert.Equal(0f, arm.Transform.Position.X, 2);
        Assert.Equal(2f, arm.Transform.Position.Y, 2);
        Assert.True(s.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(arm, hit.GameObject);
        // The arm's top is at 2 + 0.25, so the ray from 5 travels 2.75. It could only hit there if
        // the shape had turned along with the body.
        Assert.Equal(2.75f, hit.Distance, 2);
        Assert.Same(shape, arm.GetComponent<BoxCollider>()!.Shape);
    }

    /// <summary>
    /// A jelly's layout: a cloud pivot, the body, a child holding the sphere, a grandchild holding a box.
    /// The solver moves the body every step, which leaves the shapes where they are in it; each edit
    /// that does move or size a shape in its body must still reach it by the next query.
    /// </summary>
    [Theory]
    [InlineData("child moved")]
    [InlineData("child turned")]
    [InlineData("child scaled")]
    [InlineData("radius")]
    [InlineData("centre")]
    [InlineData("pivot above the body scaled")]
    [InlineData("link between body and box moved")]
    [InlineData("box size")]
    [InlineData("box re-parented within the body")]
    public void Shapes_under_a_moving_body_follow_every_edit_that_moves_or_sizes_them_in_it(string edit)
    {
        using var s = new PhysicsScene(Vector3.Zero);
        var pivot = s.Engine.CreateObject("Pivot");
        var body = s.Engine.CreateObject("Body", pivot.Transform);
        // Without drag the body keeps drifting and turning at a steady rate, so every edit lands
        // on a body in motion.
        body.AddComponent<RigidBody>(r => { r.Drag = 0f; r.AngularDrag = 0f; });
        var visual = s.Engine.CreateObject("Visual", body.Transform);
        var sphere = visual.AddComponent<SphereCollider>(c => { c.Radius = 0.5f; c.Center = new Vector3(0f, 1f, 0f); });
        var link = s.Engine.CreateObject("Link", body.Transform);
        link.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var boxObject = s.Engine.CreateObject("Box", link.Transform);
        // Box and sphere lie well apart along the body's Y axis, at 6 and 1, so each ray below can
        // single out one of them.
        boxObject.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var box = boxObject.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        var rb = body.GetComponent<RigidBody>()!;
        rb.Velocity = new Vector3(0f, 1f, 0f);
        rb.AngularVelocity = new Vector3(0f, 0f, 0.2f);
        s.Frames(5);

        switch (edit)
        {
            case "child moved": visual.Transform.LocalPosition = new Vector3(0f, -1f, 0f); break;
            case "child turned": visual.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f); break;
            case "child scaled": visual.Transform.LocalScale = new Vector3(2f); break;
            case "radius": sphere.Radius = 0.8f; break;
            case "centre": sphere.Center = new Vector3(0f, -1f, 0f); break;
            case "pivot above the body scaled": pivot.Transform.LocalScale = new Vector3(1.5f); break;
            case "link between body and box moved": link.Transform.LocalPosition = new Vector3(0f, 4f, 0f); break;
            case "box size": box.Size = new Vector3(1f, 2f, 1f); break;
            case "box re-parented within the body": boxObject.Transform.SetParent(body.Transform, false); break;
        }
        s.Frames(1);

        // Both shapes are where their transforms say, in the body as it stands now.
        Vector3 c = visual.Transform.TransformPoint(sphere.Center);
        Assert.True(s.Physics.Raycast(new Vector3(-10f, c.Y, 0f), Vector3.UnitX, out var hit, 20f, 1));
        Assert.Same(sphere, hit.Collider);
        // The ray runs through the sphere's centre, so it enters one radius before c.X; adding 10
        // measures that from the ray's start at x = -10.
        Assert.Equal(c.X - sphere.WorldRadius + 10f, hit.Distance, 3);
        var t = boxObject.Transform;
        float halfHeight = 0.5f * box.Size.Y * t.LossyScale.Y;
        // The body is tilted by now, so the ray follows the box's own up axis from 10 above its
        // centre and meets the top face squarely. With the box size edit the half height is 1 and
        // the distance 9; with the pivot scaled by 1.5 they are 0.75 and 9.25.
        Assert.True(s.Physics.Raycast(t.Position + 10f * t.Up, -t.Up, out hit, 20f, 1));
        Assert.Same(box, hit.Collider);
        Assert.Equal(10f - halfHeight, hit.Distance, 3);
    }
}
