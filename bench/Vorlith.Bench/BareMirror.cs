using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vorlith.Platform;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Vorlith.Bench;

/// <summary>
/// A bare Jitter2 world that is a copy of an engine's physics world at one moment: every body with its
/// motion type, allowed motion, sleep state, pose, velocities, mass and inertia, friction, restitution
/// and damping; every shape (offset ones included); the same layer matrix as a broad-phase filter; the
/// same solver mode, iterations and substeps. Its step is what the game's frame would cost with no
/// engine around Jitter. Counts are printed beside each figure.
/// </summary>
public sealed class BareMirror : IDisposable
{
    /// <summary>The layer of a copied body (its colliders' layer) and whether it is a trigger.</summary>
    sealed record Layer(int Number, bool Trigger);

    sealed class LayerFilter(uint[] masks) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (a.RigidBody.Tag is not Layer la || b.RigidBody.Tag is not Layer lb) return true;
            if (la.Trigger || lb.Trigger) return false;
            return (masks[la.Number] & (1u << lb.Number)) != 0;
        }
    }

    public World World { get; }
    /// <summary>The copies of the engine's dynamic bodies, in the engine's order.</summary>
    public List<JBody> Dynamic { get; } = new();
    /// <summary>Copy of each engine body, by the engine body.</summary>
    public Dictionary<JBody, JBody> CopyOf { get; } = new();

    /// <summary>Filler held between the copied objects when the copy is built scattered.</summary>
    readonly List<byte[]> _filler = new();

    public BareMirror(Engine engine) : this(engine, 0) { }

    /// <summary>How a copy orders its bodies: the engine's creation order, or (to measure what order costs) another.</summary>
    public enum Order { Engine, Jitter, Shuffled }

    /// <summary>
    /// A copy whose bodies and shapes lie <paramref name="scatterBytes"/> apart on the heap (filler kept
    /// alive between them), as a level's are among the objects made with each jelly.
    /// </summary>
    public BareMirror(Engine engine, int scatterBytes, Order order = Order.Engine)
    {
        var source = engine.Physics.JitterWorld;
        var masks = new uint[PhysicsWorld.LayerCount];
        for (int a = 0; a < PhysicsWorld.LayerCount; a++)
            for (int b = 0; b < PhysicsWorld.LayerCount; b++)
                if (!engine.Physics.GetIgnoreLayerCollision(a, b)) masks[a] |= 1u << b;
        World = new World
        {
            Gravity = source.Gravity,
            SolveMode = source.SolveMode,
            SolverIterations = source.SolverIterations,
            SubstepCount = source.SubstepCount,
            BroadPhaseFilter = new LayerFilter(masks),
        };
        // Copied in the engine's creation order unless told otherwise, so the copy's ids (which order its
        // contacts) follow the game's on every run; Jitter's own list is in an order that differs from
        // process to process.
        var bodies = engine.Physics.Bodies.ToList();
        if (order == Order.Jitter)
            bodies = source.RigidBodies.Select(b => b.Tag).OfType<PhysicsBody>().ToList();
        else if (order == Order.Shuffled)
            new Random(7).Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bodies));
        foreach (var pb in bodies)
        {
            var j = pb.Body;
            if (scatterBytes > 0) _filler.Add(new byte[scatterBytes]);
            var copy = World.CreateRigidBody();
            foreach (var shape in j.Shapes)
            {
                if (scatterBytes > 0) _filler.Add(new byte[scatterBytes]);
                copy.AddShape(Clone(shape, scatterBytes > 0 ? _filler : null, scatterBytes), MassInertiaUpdateMode.Preserve);
            }
            copy.Position = j.Position;
            copy.Orientation = j.Orientation;
            copy.MotionType = j.MotionType;
            copy.AllowedMotion = j.AllowedMotion;
            copy.AffectedByGravity = j.AffectedByGravity;
            copy.SetMassInertia(j.InverseInertia, 1f / j.Mass, setAsInverse: true);
            copy.Friction = j.Friction;
            copy.Restitution = j.Restitution;
            copy.Damping = j.Damping;
            copy.DeactivationTime = j.DeactivationTime;
            copy.DeactivationThreshold = j.DeactivationThreshold;
            if (j.MotionType != MotionType.Static)
            {
                copy.Velocity = j.Velocity;
                copy.AngularVelocity = j.AngularVelocity;
            }
            var first = pb.Colliders.Count > 0 ? pb.Colliders[0] : null;
            copy.Tag = new Layer(first?.LayerInUse ?? 0, first?.IsTrigger ?? false);
            if (!j.IsActive) copy.SetActivationState(false);
            if (j.MotionType == MotionType.Dynamic) Dynamic.Add(copy);
            CopyOf[j] = copy;
        }
        // Contacts are made by the first step, as in the engine's world they were by an earlier one.
    }

    /// <summary>How far Jitter's list of bodies follows their creation order: the share of neighbours in rising order.</summary>
    public static double InOrder(World w)
    {
        int rising = 0, n = 0;
        ulong last = 0;
        foreach (var b in w.RigidBodies)
        {
            if (n++ > 0 && b.RigidBodyId > last) rising++;
            last = b.RigidBodyId;
        }
        return n > 1 ? rising / (double)(n - 1) : 1;
    }

    static RigidBodyShape Clone(RigidBodyShape shape, List<byte[]>? filler = null, int scatterBytes = 0) => shape switch
    {
        TransformedShape t => new TransformedShape(Scatter(Clone(t.OriginalShape), filler, scatterBytes), t.Translation, t.Transformation),
        SphereShape s => new SphereShape(s.Radius),
        BoxShape b => new BoxShape(b.Size),
        _ => throw new NotSupportedException($"No copy for a {shape.GetType().Name}"),
    };

    static RigidBodyShape Scatter(RigidBodyShape inner, List<byte[]>? filler, int scatterBytes)
    {
        filler?.Add(new byte[scatterBytes]);
        return inner;
    }

    /// <summary>Bodies, awake bodies and contacts of a Jitter world, for printing beside a figure.</summary>
    public static string Census(World w)
    {
        int bodies = w.RigidBodies.Count - 1, awake = w.RigidBodies.ActiveCount - (w.NullBody.IsActive ? 1 : 0);
        int dynamic = 0;
        foreach (var b in w.RigidBodies) if (b.MotionType == MotionType.Dynamic) dynamic++;
        return $"{bodies} bodies ({dynamic} dynamic, {awake} awake), {w.RawData.ActiveContacts.Length} awake contacts of {w.RawData.Contacts.Length}";
    }

    public void Dispose() => World.Dispose();
}
