/*
 * Checks the ray, sphere-cast and overlap queries of the physics world against small scenes whose
 * distances can be worked out by hand. Many tests start from Row, a line of static boxes on
 * separate layers, and query it without running a frame, so what they see comes from the objects
 * as placed and not from a simulation step. Others build their own scene to cover start overlaps,
 * compound bodies and sleeping bodies. Expected results fix the order as well as the content: by
 * distance for casts, by creation for overlaps.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Platform.Tests.Physics;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps this class from running
/// alongside others that share the collection.
/// </summary>
[Collection(nameof(AllocationChecks))]
public class QueryTests
{
    /// <summary>Unit boxes centred at x = 2, 5 and 8 on layers 1, 2 and 3, plus a box off the ray's path.</summary>
    static PhysicsScene Row()
    {
        var s = new PhysicsScene(Vector3.Zero);
        // Near has to be created first: the overlap test expects creation order, and another test
        // takes the first BoxCollider found to be this one.
        s.Box("Near", new Vector3(2f, 0f, 0f), Vector3.One, layer: 1);
        s.Box("Middle", new Vector3(5f, 0f, 0f), Vector3.One, layer: 2);
        s.Box("Far", new Vector3(8f, 0f, 0f), Vector3.One, layer: 3);
        s.Box("Aside", new Vector3(5f, 4f, 0f), Vector3.One, layer: 1);
        return s;
    }

    /// <summary>
    /// Each box is 1 wide, so its near face lies 0.5 before its centre: 2 - 0.5 = 1.5, 5 - 0.5 =
    /// 4.5, 8 - 0.5 = 7.5. Clearing bit 1 skips Near and leaves Middle as the closest. A range of
    /// 1.4 stops just short of Near's face at 1.5, and layer 5 holds no box, so both of those rows
    /// expect a miss.
    /// </summary>
    public static TheoryData<int, float, string?, float> Rays => new()
    {
        // layer mask, max distance, expected object, distance
        { PhysicsWorld.AllLayers, float.PositiveInfinity, "Near", 1.5f },
        { ~(1 << 1), float.PositiveInfinity, "Middle", 4.5f },
        { 1 << 3, 100f, "Far", 7.5f },
        { PhysicsWorld.AllLayers, 1.4f, null, 0f },
        { 1 << 5, float.PositiveInfinity, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_returns_the_closest_collider_in_the_mask_within_range(int mask, float max, string? expected, float distance)
    {
        using var s = Row();
        // The direction has length 3, yet distances are expected in world units, so the query must
        // not scale them by the direction's length. The start height of 0.2 stays within the
        // boxes' half height of 0.5 and must come back unchanged in the hit point.
        bool found = s.Physics.Raycast(new Vector3(0f, 0.2f, 0f), Vector3.UnitX * 3f, out var hit, max, mask);
        Assert.Equal(expected != null, found);
        if (expected == null) return;
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(new Vector3(distance, 0.2f, 0f), hit.Point);
        Assert.Equal(-1f, hit.Normal.X, 4);
        Assert.Null(hit.RigidBody);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_out_of_it()
    {
        using var s = Row();
        // The ray starts at Near's centre. Its exit through the face at x = 2.5 does not count as
        // a hit, so the first result is the next box.
        Assert.True(s.Physics.Raycast(new Vector3(2f, 0f, 0f), Vector3.UnitX, out var hit));
        Assert.Equal("Middle", hit.GameObject.Name);
    }

    [Fact]
    public void RaycastAll_lists_every_hit_closest_first_into_the_callers_list()
    {
        using var s = Row();
        // The list starts with a stale entry. Finding exactly Near and Far afterwards shows that
        // the query clears the list before filling it, and does not append.
        var hits = new List<RaycastHit> { default };
        int n = s.Physics.RaycastAll(new Vector3(0f, 0f, 0f), Vector3.UnitX, 100f, ~(1 << 2), hits);
        Assert.Equal(2, n);
        Assert.Equal(new[] { "Near", "Far" }, hits.Select(h => h.GameObject.Name));
        Assert.Equal(new[] { 1.5f, 7.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void SphereCastAll_lists_overlaps_at_the_start_first_then_touches_by_distance()
    {
        using var s = new PhysicsScene(Vector3.Zero);
        // Built far-to-near so creation order differs from the expected order.
        s.Box("Wall", new Vector3(11.5f, 0f, 0f), new Vector3(1f, 6f, 6f), layer: 2);
        var second = s.Ball("Second", new Vector3(6f, 0.8f, 0f), radius: 0.5f, kinematic: true);
        var first = s.Ball("First", new Vector3(3f, -0.5f, 0f), radius: 0.5f, kinematic: true);
        s.Ball("OffPath", new Vector3(6f, 3f, 0f), radius: 0.5f, kinematic: true);
        s.Ball("Overlap", new Vector3(0.3f, 0f, 0f), radius: 0.4f, kinematic: true, layer: 4);
        s.Ball("Behind", new Vector3(-3f, 0f, 0f), radius: 0.4f, kinematic: true);
        var results = new List<RaycastHit>();

        // Overlap is touched at the start because its centre is 0.3 away and the radii add up to
        // 0.9. Behind is 3 away and the sweep moves off from it, while OffPath lies 3 to the side
        // where the radii reach only 1, so neither is listed.
        int n = s.Physics.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitX, 20f, PhysicsWorld.AllLayers, results);

        Assert.Equal(new[] { "Overlap", "First", "Second", "Wall" }, results.Select(h => h.GameObject.Name));
        Assert.Equal(4, n);
        // A collider already overlapped at the start reports distance 0 and a normal pointing
        // straight back along the cast.
        Assert.Equal(0f, results[0].Distance);
        Assert.Equal(-Vector3.UnitX, results[0].Normal);
        // First: centres 0.5 apart in y, radii 0.5 + 0.5: contact at x = 3 - sqrt(1 - 0.25).
        Assert.Equal(3f - MathF.Sqrt(0.75f), results[1].Distance, 2);
        // Second is 0.8 off the path with radii adding up to 1, so contact comes at 6 - 0.6 = 5.4.
        // The wall's face is at x = 11, and the sphere's centre stops one radius earlier, at 10.5,
        // while the hit point lies on the face itself.
        Assert.Equal(6f - MathF.Sqrt(1f - 0.64f), results[2].Distance, 2);
        Assert.Equal(10.5f, results[3].Distance, 2);
        Assert.Equal(-1f, results[3].Normal.X, 3);
        Assert.Equal(11f, results[3].Point.X, 2);
        Assert.Same(first.GetComponent<RigidBody>(), results[1].RigidBody);
        Assert.Same(second.GetComponent<SphereCollider>(), results[2].Collider);

        // This mask leaves out layers 4 and 2, which removes Overlap and Wall.
        s.Physics.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitX, 20f, ~((1 << 4) | (1 << 2)), results);
        Assert.Equal(new[] { "First", "Second" }, results.Select(h => h.GameObject.Name));

        // A range of 4 keeps First, touched at about 2.13, and drops Second at 5.4 and Wall at
        // 10.5.
        s.Physics.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitX, 4f, PhysicsWorld.AllLayers, results);
        Assert.Equal(new[] { "Overlap", "First" }, results.Select(h => h.GameObject.Name));
    }

    [Fact]
    public void A_compound_body_is_listed_once_per_collider()
    {
        using var s = new PhysicsScene(Vector3.Zero);
        var body = s.Engine.CreateObject("Body");
        body.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
        // The boxes have no rigid body of their own, so they belong to the one on their parent.
        // Hits are therefore separate by collider but share one RigidBody.
        s.Box("A", new Vector3(3f, 0f, 0f), new Vector3(0.5f), parent: body.Transform);
        s.Box("B", new Vector3(5f, 0f, 0f), new Vector3(0.5f), parent: body.Transform);
        var hits = s.Physics.SphereCastAll(Vector3.Zero, 0.2f, Vector3.UnitX, 10f);
        Assert.Equal(new[] { "A", "B" }, hits.Select(h => h.GameObject.Name));
        Assert.All(hits, h => Assert.Same(body.GetComponent<RigidBody>(), h.RigidBody));
    }

    [Fact]
    public void OverlapSphere_finds_what_touches_the_sphere_in_creation_order()
    {
        using var s = Row();
        // Near ends at x = 2.5 and Middle begins at 4.5, each exactly 1 from the sphere's centre
        // at 3.5. A radius of 1.05 reaches both and 0.9 reaches neither.
        var found = s.Physics.OverlapSphere(new Vector3(3.5f, 0f, 0f), 1.05f);
        Assert.Equal(new[] { "Near", "Middle" }, found.Select(c => c.GameObject.Name));
        Assert.Empty(s.Physics.OverlapSphere(new Vector3(3.5f, 0f, 0f), 0.9f));
        Assert.Equal(new[] { "Middle" }, s.Physics.OverlapSphere(new Vector3(3.5f, 0f, 0f), 1.05f, 1 << 2).Select(c => c.GameObject.Name));
    }

    [Fact]
    public void Inactive_objects_never_appear_and_moved_objects_are_seen_before_any_step()
    {
        using var s = Row();
        var near = s.Engine.Scenes.FindFirstObjectByType<BoxCollider>()!.GameObject;
        Assert.Equal("Near", near.Name);
        near.SetActive(false);
        // No frame runs between the change and the query, so the query itself has to take account
        // of activation and of moved transforms.
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("Middle", hit.GameObject.Name);

        near.SetActive(true);
        near.Transform.Position = new Vector3(0f, 10f, 0f);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal("Middle", hit.GameObject.Name);
        Assert.True(s.Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.UnitY, out hit));
        Assert.Equal("Near", hit.GameObject.Name);
    }

    [Fact]
    public void Sleeping_bodies_are_still_hit_and_wake_when_moved()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball("Ball", new Vector3(0f, 0.5f, 0f));
        var rb = ball.GetComponent<RigidBody>()!;
        // Four simulated seconds give the ball, which starts in contact with the floor, time to
        // fall asleep.
        s.Frames(200);
        Assert.True(rb.IsSleeping);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        Assert.True(s.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(ball, hit.GameObject);
        Assert.Equal(new[] { "Ball", "Floor" }, s.Physics.SphereCastAll(new Vector3(0f, 5f, 0f), 0.2f, -Vector3.UnitY, 10f).Select(h => h.GameObject.Name));

        // Writing the transform has to wake the body; if it stayed asleep it would hang at y = 3
        // instead of falling.
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        s.Frames(5);
        Assert.False(rb.IsSleeping);
        Assert.True(ball.Transform.Position.Y < 3f);
    }

    [Fact]
    public void Queries_with_a_callers_list_allocate_nothing()
    {
        using var s = Row();
        var hits = new List<RaycastHit>(16);
        var colliders = new List<Collider>(16);
        void All()
        {
            s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _);
            s.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 50f, PhysicsWorld.AllLayers, hits);
            s.Physics.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitX, 50f, PhysicsWorld.AllLayers, hits);
            s.Physics.OverlapSphere(new Vector3(3.5f, 0f, 0f), 2f, PhysicsWorld.AllLayers, colliders);
        }
        // The first 20 rounds let one-time allocations happen before the counter is read. The
        // lists have room for 16 entries, more than the four boxes can fill, so they never grow,
        // and All is called directly without creating a delegate.
        for (int i = 0; i < 20; i++) All();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) All();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Bad_query_input_finds_nothing()
    {
        using var s = Row();
        var hits = new List<RaycastHit>();
        // A zero direction, a NaN origin and a negative range each give a plain miss, not an
        // exception.
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(s.Physics.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitX, out _));
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, -1f));
        Assert.Equal(0, s.Physics.SphereCastAll(new Vector3(float.NaN), 1f, Vector3.UnitX, 5f, PhysicsWorld.AllLayers, hits));
        // A zero direction still reports what the sphere overlaps where it stands.
        Assert.Equal(1, s.Physics.SphereCastAll(new Vector3(2f, 0f, 0f), 0.1f, Vector3.Zero, 5f, PhysicsWorld.AllLayers, hits));
        using var empty = new PhysicsScene();
        Assert.Empty(empty.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX));
    }
}
