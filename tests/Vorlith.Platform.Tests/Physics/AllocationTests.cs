/*
 * Checks that stepping and querying the physics engine leaves the garbage collector nothing to do.
 * One test warms up a crowd of 80 balls, drawn inward by their Pull components, then reads the
 * thread's allocation counter before and after 200 more frames. The other measures one deep
 * overlap of two Cube shapes on a new thread, calling the narrow phase directly. Both counts must
 * be exactly zero, so the setup has to finish before the first reading.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Vorlith.Platform;

namespace Vorlith.Platform.Tests.Physics;

[Collection(nameof(AllocationChecks))]
public class AllocationTests
{
    /// <summary>Pulls its body towards the origin every physics step, like the jellies of a cloud.</summary>
    sealed class Pull : Component
    {
        RigidBody _rb = null!;
        protected internal override void Awake() => _rb = GetComponent<RigidBody>()!;
        protected internal override void FixedUpdate()
        {
            var p = Transform.Position;
            _rb.Velocity = _rb.Velocity * 0.98f + (-p).Normalized() * (12f * Time.DeltaTime);
        }
    }

    [Fact]
    public void A_pulled_cloud_steps_through_the_engine_without_allocating()
    {
        using var s = new PhysicsScene(Vector3.Zero);
        var rnd = new SharedRandom(7);
        for (int i = 0; i < 80; i++)
        {
            var b = s.Ball($"J{i}", new Vector3(rnd.Range(-6f, 6f), rnd.Range(-6f, 6f), 0f), rnd.Range(0.35f, 0.65f),
                configure: rb => rb.ConstrainToPlaneXY = true);
            b.AddComponent<Pull>();
        }
        var hits = new List<RaycastHit>(64);
        // Long enough for the deterministic solver's island buffers to reach the settled cloud's size.
        for (int i = 0; i < 900; i++)
        {
            s.Frames(1);
            s.Physics.SphereCastAll(new Vector3(-10f, 0f, 0f), 0.5f, Vector3.UnitX, 20f, PhysicsWorld.AllLayers, hits);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            s.Frames(1);
            s.Physics.SphereCastAll(new Vector3(-10f, 0f, 0f), 0.5f, Vector3.UnitX, 20f, PhysicsWorld.AllLayers, hits);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Gives the zero above its meaning: a cloud that had drifted apart could also step without
        // allocating, yet would exercise few contacts.
        Assert.True(s.Physics.TouchingPairCount > 40, $"the cloud should be packed: {s.Physics.TouchingPairCount} pairs");
    }
    readonly struct Cube : ISupportMappable
    {
        /// <summary>
        /// Picks the corner of a unit cube furthest along d by copying its signs: (1, -2, 3) gives
        /// (0.5, -0.5, 0.5).
        /// </summary>
        public void SupportMap(in JVector d, out JVector r) =>
            r = new JVector(MathF.CopySign(0.5f, d.X), MathF.CopySign(0.5f, d.Y), MathF.CopySign(0.5f, d.Z));
        public void GetCenter(out JVector p) => p = JVector.Zero;
    }

    [Fact]
    public void The_first_deep_contact_after_a_world_is_made_allocates_nothing()
    {
        // Jitter builds its deep-contact scratch once per thread: a fresh thread shows whether making the
        // world did it, instead of the first deep overlap in play.
        long used = -1;
        bool hit = false;
        var thread = new Thread(() =>
        {
            using var s = new PhysicsScene(Vector3.Zero);
            s.Ball("A", Vector3.Zero, 0.5f);
            s.Frames(1);
            var cube = new Cube();
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Shifted by 0.2 on X, the unit cubes still overlap by 0.8 there, the shallowest way
            // out, so the depth passes 0.3 with room to spare.
            hit = NarrowPhase.MprEpa(cube, cube, JQuaternion.Identity, new JVector(0.2f, 0.1f, 0.05f),
                out _, out _, out _, out float depth, 0.01f);
            used = GC.GetAllocatedBytesForCurrentThread() - before;
            hit &= depth > 0.3f;
        });
        thread.Start();
        thread.Join();
        // Asserted after Join, on the test's own thread: a failure thrown inside the new thread
        // would go unhandled and end the process.
        Assert.True(hit, "the cubes should overlap deeply");
        Assert.Equal(0, used);
    }
}
