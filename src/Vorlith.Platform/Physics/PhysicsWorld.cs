using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Vorlith.Platform;

/// <summary>
/// The physics world behind rigid bodies and colliders (Jitter2, stepped on the main thread).
/// Stepped by the engine at the fixed step: sync transforms into bodies, step, write dynamic bodies
/// back, then deliver contact callbacks.
/// </summary>
/// <remarks>
/// Queries see the scene as it is when they are called: pending collider changes and transforms moved
/// by code are pushed into the world first (see <see cref="AutoSyncTransforms"/>).
/// Every query that takes a list clears it, fills it and allocates nothing.
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>A layer mask that accepts every layer.</summary>
    public const int AllLayers = ~0;
    /// <summary>Layers are numbered 0 to 31.</summary>
    public const int LayerCount = 32;

    static readonly Comparison<RaycastHit> ByDistance = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.Id.CompareTo(b.Collider.Id);
    };

    static readonly Comparison<Collider> ById = static (a, b) => a.Id.CompareTo(b.Id);

    static readonly Comparison<Arbiter> ByShapes = static (a, b) =>
    {
        var ka = a.Handle.Data.Key;
        var kb = b.Handle.Data.Key;
        int c = ka.Key1.CompareTo(kb.Key1);
        return c != 0 ? c : ka.Key2.CompareTo(kb.Key2);
    };

    readonly Engine _engine;
    readonly List<PhysicsBody> _bodies = new();
    readonly List<Collider> _waiting = new();
    readonly uint[] _layerMasks = new uint[LayerCount];
    readonly LayerFilter _filter;
    readonly ContactTracker _contacts = new();
    World? _world;
    long _nextBodyId;
    long _nextColliderId;
    int _attachedColliders;

    // Query state: queries run on the main thread one at a time, so the filters read fields set per call.
    int _queryMask;
    float _queryMaxDistance;
    Vector3 _queryOrigin;
    Vector3 _queryDirection;
    List<RaycastHit>? _queryHits;
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPostClosest;
    readonly DynamicTree.RayCastFilterPost _rayPostAll;
    // A cast along a whole axis of the field meets most bodies: room for a level's from the start.
    readonly List<IDynamicTreeProxy> _candidates = new(256);
    readonly List<Arbiter> _arbiterScratch = new();
    readonly List<Collider> _colliderScratch = new();
    readonly List<RaycastHit> _hitScratch = new();

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        Array.Fill(_layerMasks, uint.MaxValue);
        _filter = new LayerFilter(_layerMasks);
        _rayPre = RayAccepts;
        _rayPostClosest = static r => r.Lambda > 0f;
        _rayPostAll = CollectRayHit;
    }

    // Jitter keeps its bodies in unmanaged memory and has no finalizer of its own; an engine dropped
    // without tearing its world down (a test, a reloaded host) must not leak it.
    ~PhysicsWorld() => _world?.Dispose();

    /// <summary>Acceleration of every body with <see cref="RigidBody.UseGravity"/>; acts from the very next step.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// When true (the default) every query first pushes transforms moved by code and changed colliders into
    /// the world, so it sees this frame's scene. Turn off to query the pose of the last step, and call
    /// <see cref="SyncTransforms"/> yourself.
    /// </summary>
    public bool AutoSyncTransforms { get; set; } = true;

    /// <summary>Bodies in the world: rigid bodies plus one static body per object with colliders and no rigid body.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Pairs of bodies touching now (after the last step).</summary>
    public int TouchingPairCount => _contacts.TouchingPairs;

    internal Engine Engine => _engine;
    internal World JitterWorld => _world ??= CreateWorld();
    internal bool HasWorld => _world != null;
    internal ContactTracker Contacts => _contacts;

    /// <summary>
    /// The bodies in creation order. Jitter's own list is in an order of its making that differs from
    /// process to process (see docs/physics.md, determinism): read this one wherever order shows.
    /// </summary>
    internal IReadOnlyList<PhysicsBody> Bodies => _bodies;

    World CreateWorld()
    {
        var w = new World
        {
            // Gravity is applied by the engine per body, in the same step (Jitter's own acts one step late).
            Gravity = JVector.Zero,
            BroadPhaseFilter = _filter,
            // The regular solver orders contacts by hash sets of objects, whose hash codes change from run
            // to run: the same seed and input would not give the same poses in another process.
            SolveMode = SolveMode.Deterministic,
        };
        _fetchForBodyStage ??= FetchForBodyStage;
        w.PostSubStep += _fetchForBodyStage;
        WarmDeepContacts();
        return w;
    }

    World.WorldStep? _fetchForBodyStage;
    int _substepsSeen;

    /// <summary>
    /// The last stage of Jitter's step (sleep marks, damping, the forces) walks its list of awake bodies and reads
    /// each body object; its wakes have shuffled that list, and a big cloud's body objects are out of the caches
    /// by then. After the last substep they are asked for in the list's order, and arrive while Jitter ends the
    /// broken contacts. Reads references only and changes nothing.
    /// </summary>
    void FetchForBodyStage(TimeStep step)
    {
        if (++_substepsSeen % step.SubstepCount != 0 || _world is not { } w) return;
        var awake = w.RigidBodies.Active;
        if (awake.Length < Prefetch.LongLoop) return;
        for (int i = 0; i < awake.Length; i++) Prefetch.Object(awake[i], 192);
    }

    // Jitter builds the scratch of its deep-contact solver (about 35 KB, one per thread) at the first
    // deep overlap, which would fall in the middle of play. A test of two made-up boxes builds it now; it
    // touches no world, body or shape, so nothing the simulation sees changes.
    internal static void WarmDeepContacts()
    {
        var box = new WarmBox();
        NarrowPhase.MprEpa(box, box, JQuaternion.Identity, new JVector(0.3f, 0.2f, 0.1f),
            out _, out _, out _, out _, 0f);
    }

    // A unit box: corners as support points, so the search is not the straight line two balls give.
    readonly struct WarmBox : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result) =>
            result = new JVector(MathF.CopySign(1f, direction.X), MathF.CopySign(1f, direction.Y), MathF.CopySign(1f, direction.Z));

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    // ----------------------------------------------------------------------------------------------
    // Layer matrix

    /// <summary>Stops (or restores) contacts between two layers. Contacts already made between them end now.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (ignore)
        {
            _layerMasks[layerA] &= ~(1u << layerB);
            _layerMasks[layerB] &= ~(1u << layerA);
            if (_world == null) return;
            for (int i = 0; i < _bodies.Count; i++) DropFiltered(_bodies[i]);
        }
        else
        {
            _layerMasks[layerA] |= 1u << layerB;
            _layerMasks[layerB] |= 1u << layerA;
        }
    }

    /// <summary>True when contacts between the two layers are ignored.</summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_layerMasks[layerA] & (1u << layerB)) == 0;
    }

    static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(name, layer, "Layers are numbered 0 to 31.");
    }

    /// <summary>The object's layer as the filter reads it; numbers outside 0..31 count as layer 0.</summary>
    static int LayerOf(GameObject obj) => (uint)obj.Layer < LayerCount ? obj.Layer : 0;

    // ----------------------------------------------------------------------------------------------
    // Stepping

    /// <summary>One step: transforms into bodies, forces and gravity, the solver, dynamic bodies back into transforms.</summary>
    internal void Step(float dt)
    {
        StepCount++;
        if (_world == null || !(dt > 0f) || !float.IsFinite(dt)) return;
        FlushWaiting();
        var gravity = Gravity;
        long edits = _shapeEdits;
        bool fetch = _bodies.Count >= Prefetch.LongLoop;
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (fetch) FetchForSync(_bodies, i);
            var b = _bodies[i];
            SyncBody(b);
            b.Rigid?.BeforeStep(dt, gravity);
        }
        _shapeEditsSynced = edits;
        // Jitter puts an island to sleep from the stillness it saw at the end of the last step, so a body
        // given a speed since then would be put to sleep with it and lose it. Such a step puts nothing to
        // sleep; the marks it leaves behind see the new speed.
        _world.AllowDeactivation = !_holdSleepOneStep;
        _holdSleepOneStep = false;
        _world.Step(dt, false);
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            if (fetch) FetchForWriteBack(bodies, i);
            var b = bodies[i];
            if (b.Rigid != null) WriteBack(b, b.Rigid);
        }
    }

    bool _holdSleepOneStep;

    // How far ahead the body loops fetch: the body record first, what it points to once it is in,
    // what that points to after.
    const int FetchRecord = 12, FetchParts = 8, FetchDeeper = 4;

    /// <summary>Brings in, ahead of the sync loop, the record, transform and rigid body of a later body.</summary>
    static void FetchForSync(List<PhysicsBody> bodies, int i)
    {
        int n = bodies.Count;
        if (i + FetchRecord < n) Prefetch.Object(bodies[i + FetchRecord], 136);
        if (i + FetchParts < n)
        {
            var b = bodies[i + FetchParts];
            Prefetch.Object(b.Transform, 128);
            Prefetch.Object(b.Rigid, 160);
        }
    }

    /// <summary>
    /// Brings in, ahead of the write-back loop, the solver's record of a later body and, for a dynamic
    /// one (the only kind written back every step), its transform and its parent's.
    /// </summary>
    static void FetchForWriteBack(List<PhysicsBody> bodies, int i)
    {
        int n = bodies.Count;
        if (i + FetchRecord < n) Prefetch.Object(bodies[i + FetchRecord], 136);
        if (i + FetchParts < n)
        {
            var b = bodies[i + FetchParts];
            if (b.Rigid != null)
            {
                Prefetch.Object(b.Body, 192);
                if (!b.Kinematic) Prefetch.Object(b.Transform, 128);
            }
        }
        if (i + FetchDeeper < n)
        {
            var b = bodies[i + FetchDeeper];
            if (b.Rigid == null) return;
            Prefetch.Data(ref b.Body.Data);
            if (!b.Kinematic) Prefetch.Object(b.Transform.Parent, 128);
        }
    }

    /// <summary>A dynamic body was given a speed or let go: wake it if it sleeps, and let nothing fall asleep at the next step.</summary>
    internal void KeepAwake(Jitter2.Dynamics.RigidBody j)
    {
        if (!j.IsActive) j.SetActivationState(true);
        _holdSleepOneStep = true;
    }

    /// <summary>Main thread, after each step: OnCollisionEnter / OnCollisionExit, sorted by body creation order.</summary>
    internal void DispatchContacts()
    {
        if (_world == null) return;
        _contacts.Dispatch(fetchAhead: _bodies.Count >= Prefetch.LongLoop);
        RecycleRecords();
    }

    /// <summary>Pushes transforms moved by code and changed colliders (size, scale, centre, layer) into the world.</summary>
    public void SyncTransforms()
    {
        if (_world == null) return;
        FlushWaiting();
        long edits = _shapeEdits;
        for (int i = 0; i < _bodies.Count; i++) SyncBody(_bodies[i]);
        _shapeEditsSynced = edits;
    }

    // Edits that can change a collider (its centre, radius or size, a move or scale in its body, its
    // layer, a new collider) are counted; a sync after none of them leaves every collider unread.
    long _shapeEdits = 1;
    long _shapeEditsSynced;

    /// <summary>Something that can change a collider's shape, place in its body or layer was edited.</summary>
    internal void ShapesEdited() => _shapeEdits++;

    void SyncBody(PhysicsBody b)
    {
        var t = b.Transform;
        var p = t.Position;
        var r = t.Rotation;
        if (p != b.TransformPosition || r != b.TransformRotation) PushPose(b);
        // Read per body: an edit made while this loop runs is seen by the bodies after it, as before.
        if (_shapeEdits == _shapeEditsSynced) return;

        bool reshaped = false;
        var colliders = b.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            int layer = LayerOf(c.GameObject);
            if (layer != c.LayerInUse)
            {
                c.LayerInUse = layer;
                DropFiltered(b);
            }
            reshaped |= SyncShape(b, c);
        }
        // Every collider of an object belongs to the same body, so all of them have been measured now.
        for (int i = 0; i < colliders.Count; i++) colliders[i].Transform.ShapeDirty = false;
        if (reshaped) RefreshMass(b);
    }

    /// <summary>The transform's pose becomes the body's (a teleport).</summary>
    internal void PushPose(PhysicsBody b)
    {
        var t = b.Transform;
        var j = b.Body;
        j.Position = t.Position;
        j.Orientation = t.Rotation;
        b.TransformPosition = t.Position;
        b.TransformRotation = t.Rotation;
        b.BodyPosition = j.Position;
        b.BodyRotation = j.Orientation;
    }

    void WriteBack(PhysicsBody b, RigidBody rb)
    {
        ref var data = ref b.Body.Data;
        if (!data.IsActive)
        {
            // Jitter puts an island to sleep without clearing what the step added; a sleeper stands still.
            if (data.Velocity != JVector.Zero || data.AngularVelocity != JVector.Zero)
                data.Velocity = data.AngularVelocity = JVector.Zero;
        }
        if (b.Kinematic)
        {
            if (!rb.Driven) return;
            rb.Driven = false;
            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
        }
        Vector3 p = data.Position;
        Quaternion r = data.Orientation;
        if (!IsFinite(p) || !IsFinite(r) || !IsFinite(data.Velocity) || !IsFinite(data.AngularVelocity))
        {
            Recover(b);
            return;
        }
        if (p == b.BodyPosition && r == b.BodyRotation) return;
        b.BodyPosition = p;
        b.BodyRotation = r;
        var t = b.Transform;
        t.SetWorldPose(p, r);
        b.TransformPosition = t.Position;
        b.TransformRotation = t.Rotation;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// The solver returned a pose or a speed that is not a number: the body goes back to its last pose, at rest, and
    /// its contacts are dropped (they end now and begin afresh if the bodies still touch), so the fault
    /// never reaches a transform.
    /// </summary>
    /// <remarks>
    /// How it happens: the narrow phase's normals carry a speck of z (about 1e-6), and a contact keeps its
    /// friction axes from step to step, so the specks multiply into an axis a hair (1e-20) out of the
    /// plane. For a body held in the plane against a static one the solver's mass along that axis then
    /// overflows to infinity; met with a relative speed of exactly zero it gives NaN. Only the contact's
    /// own memory is at fault, so a fresh contact is the cure. Doing it here leaves every other step
    /// bit for bit as it was; cleaning the normals before the solver sees them changes the rounding of
    /// every contact in the plane.
    /// </remarks>
    void Recover(PhysicsBody b)
    {
        var j = b.Body;
        j.Position = b.BodyPosition;
        j.Orientation = b.BodyRotation;
        j.Velocity = j.AngularVelocity = JVector.Zero;
        CollectArbiters(j);
        RemoveCollected();
        _engine.Log.Write(LogLevel.Error, $"Physics: '{b.Owner.Name}' got a pose or speed that is not a number from the solver; it was put back where it was.");
    }

    // ----------------------------------------------------------------------------------------------
    // Rigid bodies

    internal void AddRigidBody(RigidBody rb)
    {
        if (rb.Body != null) return;
        var world = JitterWorld;
        var j = world.CreateRigidBody();
        var b = TakeRecord(rb);
        b.Init(++_nextBodyId, j, rb.GameObject, rb);
        rb.Body = b;
        rb.Jitter = j;
        Subscribe(j);
        rb.Configure(j);
        PushPose(b);
        _bodies.Add(b);
        Claim(rb.GameObject, b);
        RefreshMass(b);
        RefreshMaterial(b);
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        rb.Body = null;
        rb.Jitter = null;
        rb.HasMoveTarget = rb.HasRotationTarget = rb.Driven = false;
        rb.PendingAcceleration = Vector3.Zero;
        // Its colliders look for a new home (a parent's rigid body, or static) before the next step or query.
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            c.Body = null;
            c.Shape = null;
            _attachedColliders--;
            c.Transform.CountColliders(-1);
            if (c.EnabledCalled && !c.IsDestroyed) Wait(c);
        }
        b.Colliders.Clear();
        b.First = null;
        RemoveBody(b);
    }

    internal void SetKinematic(RigidBody rb)
    {
        var b = rb.Body!;
        var j = b.Body;
        b.Kinematic = rb.IsKinematic;
        if (rb.IsKinematic)
        {
            // Jitter keeps no contacts between non-dynamic bodies and drops them without an end event.
            CollectArbiters(j);
            for (int i = _arbiterScratch.Count - 1; i >= 0; i--)
            {
                var a = _arbiterScratch[i];
                var other = a.Body1 == j ? a.Body2 : a.Body1;
                if (other.MotionType == MotionType.Dynamic) _arbiterScratch.RemoveAt(i);
            }
            RemoveCollected();
            j.MotionType = MotionType.Kinematic;
        }
        else
        {
            j.MotionType = MotionType.Dynamic;
            RefreshMass(b);
            KeepAwake(j);
        }
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        rb.HasMoveTarget = rb.Driven = false;
    }

    /// <summary>
    /// Below this extent a collider is too small for its inertia to be inverted in single precision
    /// (a visual scaled down to nothing takes its collider with it).
    /// </summary>
    const float TinyExtent = 0.01f;

    internal void RefreshMass(PhysicsBody b)
    {
        if (b.Rigid == null) return;
        float mass = b.Rigid.Mass;
        var colliders = b.Colliders;
        bool tiny = colliders.Count > 0;
        for (int i = 0; i < colliders.Count && tiny; i++)
        {
            var size = colliders[i].ScaledSize(colliders[i].Transform.LossyScale);
            tiny = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) < TinyExtent;
        }
        // As a solid sphere of the smallest size whose inertia still inverts; the mass stays the body's own.
        if (tiny) b.Body.SetMassInertia(JSymmetricMatrix.Identity * (0.4f * mass * TinyExtent * TinyExtent), mass);
        else b.Body.SetMassInertia(mass);
    }

    internal void RefreshMaterial(PhysicsBody b)
    {
        float friction = 0f, bounce = 0f;
        var list = b.Colliders;
        if (list.Count == 0) friction = PhysicsMaterial.Default.Friction;
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i].Material;
            friction = MathF.Max(friction, m.Friction);
            bounce = MathF.Max(bounce, m.Bounciness);
        }
        b.Body.Friction = friction;
        b.Body.Restitution = bounce;
    }

    void Subscribe(JBody j)
    {
        j.BeginCollide += _contacts.OnBegin;
        j.EndCollide += _contacts.OnEnd;
    }

    /// <summary>Takes every enabled collider of the subtree that has no nearer rigid body.</summary>
    void Claim(GameObject obj, PhysicsBody b)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || !c.EnabledCalled || c.IsDestroyed || c.Body == b) continue;
            if (c.Body != null) Detach(c);
            Attach(c, b);
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (OwnRigidBody(child) != null) continue;
            Claim(child, b);
        }
    }

    /// <summary>The enabled rigid body on this very object, if any (live or about to enable).</summary>
    static RigidBody? OwnRigidBody(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RigidBody rb && !rb.IsDestroyed && (rb.Body != null || rb.IsActiveAndEnabled)) return rb;
        return null;
    }

    // ----------------------------------------------------------------------------------------------
    // Colliders

    internal void AttachCollider(Collider c)
    {
        if (c.Body != null) return;
        _ = JitterWorld;
        if (c.Id == 0) c.Id = ++_nextColliderId;
        var home = FindHome(c, out bool pending);
        if (home == null && pending)
        {
            // A rigid body above is about to enable (activation runs component by component): it will claim this one.
            Wait(c);
            return;
        }
        Attach(c, home ?? GetOrCreateStatic(c.GameObject));
    }

    internal void DetachCollider(Collider c)
    {
        c.Waiting = false;
        if (c.Body != null) Detach(c);
    }

    /// <summary>Nearest live rigid body from the collider's object upwards.</summary>
    static PhysicsBody? FindHome(Collider c, out bool pending)
    {
        pending = false;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not RigidBody rb || rb.IsDestroyed) continue;
                if (rb.Body != null) return rb.Body;
                if (rb.IsActiveAndEnabled && !rb.EnabledCalled) { pending = true; return null; }
            }
        }
        return null;
    }

    PhysicsBody GetOrCreateStatic(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Body: { Rigid: null } sb } && sb.Owner == obj) return sb;
        var j = JitterWorld.CreateRigidBody();
        j.MotionType = MotionType.Static;
        var b = TakeRecord(null);
        b.Init(++_nextBodyId, j, obj, null);
        Subscribe(j);
        PushPose(b);
        _bodies.Add(b);
        return b;
    }

    void Attach(Collider c, PhysicsBody b)
    {
        _shapeEdits++;
        if (c.Id == 0) c.Id = ++_nextColliderId;
        c.Waiting = false;
        c.LayerInUse = LayerOf(c.GameObject);
        c.Measure(b, out var size, out var offset, out var rotation);
        var shape = BuildShape(c, size, offset, rotation, IsPlain(c, offset, rotation));
        c.Shape = shape;
        c.Body = b;
        b.Colliders.Add(c);
        b.First ??= c;
        b.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _attachedColliders++;
        c.Transform.CountColliders(1);
        RefreshMass(b);
        RefreshMaterial(b);
    }

    void Detach(Collider c)
    {
        var b = c.Body!;
        var shape = c.Shape!;
        _contacts.ForgetShape(b.Body, shape.ShapeId);
        b.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        b.Colliders.Remove(c);
        if (b.First == c) b.First = null;
        c.Body = null;
        c.Shape = null;
        _attachedColliders--;
        c.Transform.CountColliders(-1);
        if (b.Rigid == null)
        {
            if (b.Colliders.Count == 0) RemoveBody(b);
        }
        else
        {
            RefreshMass(b);
            RefreshMaterial(b);
        }
    }

    /// <summary>A shape for the collider as measured; remembers what it was built from.</summary>
    static RigidBodyShape BuildShape(Collider c, Vector3 size, Vector3 offset, Quaternion rotation, bool plain)
    {
        c.ShapeSize = size;
        c.ShapeOffset = offset;
        c.ShapeRotation = rotation;
        c.ShapePlain = plain;
        return plain
            ? c.CreatePlainShape(size)
            : new OffsetColliderShape(c, c.CreateInnerShape(size), offset, Collider.ToMatrix(rotation));
    }

    static bool IsPlain(Collider c, Vector3 offset, Quaternion rotation)
        => offset.LengthSquared() < 1e-12f && (!c.HasOrientation || MathF.Abs(MathF.Abs(rotation.W) - 1f) < 1e-7f);

    /// <summary>Rebuilds or resizes the collider's shape when its scale, size, centre or place in the body changed.</summary>
    bool SyncShape(PhysicsBody b, Collider c)
    {
        // Nothing that places or sizes it in its body changed since it was measured: it would measure the same.
        if (!c.ParamsDirty && !c.Transform.ShapeDirty) return false;
        c.ParamsDirty = false;
        c.Measure(b, out var size, out var offset, out var rotation);
        // Tolerances sit above the float noise of re-deriving a child's pose from a turning body each step.
        bool sameSize = Near(size, c.ShapeSize, 1e-6f * MathF.Max(1f, MaxAbs(c.ShapeSize)));
        bool samePlace = Near(offset, c.ShapeOffset, 1e-5f * MathF.Max(1f, MaxAbs(c.ShapeOffset)))
            && NearRotation(rotation, c.ShapeRotation);
        if (sameSize && samePlace) return false;

        bool plain = IsPlain(c, offset, rotation);
        var shape = c.Shape!;
        if (plain != c.ShapePlain)
        {
            // Plain and offset shapes are different classes: swap the shape (its contacts end and begin again).
            _contacts.ForgetShape(b.Body, shape.ShapeId);
            b.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = BuildShape(c, size, offset, rotation, plain);
            b.Body.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
            return true;
        }
        if (!sameSize) c.Resize(shape, size);
        if (!samePlace && shape is OffsetColliderShape o)
        {
            o.Translation = offset;
            o.Transformation = Collider.ToMatrix(rotation);
        }
        c.ShapeSize = size;
        c.ShapeOffset = offset;
        c.ShapeRotation = rotation;
        shape.UpdateWorldBoundingBox(0f);
        JitterWorld.DynamicTree.Update(shape);
        return true;
    }

    static bool Near(Vector3 a, Vector3 b, float tolerance)
        => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    static bool NearRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - 1e-6f;

    static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    void Wait(Collider c)
    {
        if (c.Waiting) return;
        c.Waiting = true;
        _waiting.Add(c);
    }

    /// <summary>Colliders left without a body (their rigid body was disabled) find their new one.</summary>
    void FlushWaiting()
    {
        if (_waiting.Count == 0) return;
        for (int i = 0; i < _waiting.Count; i++)
        {
            var c = _waiting[i];
            if (!c.Waiting) continue;
            c.Waiting = false;
            if (c.Body != null || !c.EnabledCalled || c.IsDestroyed) continue;
            Attach(c, FindHome(c, out _) ?? GetOrCreateStatic(c.GameObject));
        }
        _waiting.Clear();
    }

    /// <summary>After a re-parent: colliders of the subtree move to the rigid body now nearest above them.</summary>
    internal void HierarchyChanged(GameObject root)
    {
        if (_world == null || _attachedColliders == 0) return;
        Rehome(root);
    }

    void Rehome(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider { Body: { } current } c) continue;
            var home = FindHome(c, out _);
            bool right = home != null ? home == current : current.Rigid == null;
            if (right) continue;
            Detach(c);
            Attach(c, home ?? GetOrCreateStatic(c.GameObject));
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Rehome(t.GetChild(i).GameObject);
    }

    void RemoveBody(PhysicsBody b)
    {
        var j = b.Body;
        _contacts.ForgetBody(j);
        b.Transform.BodyOwners--;
        // Removed one by one in shape order, so the solver's contact list ends up the same on every run.
        CollectArbiters(j);
        RemoveCollected();
        b.Removed = true;
        _world!.Remove(j);
        _bodies.Remove(b);
        _retiredRecords.Add(b);
    }

    // Records of removed bodies wait until no contact still to be delivered names them, then serve new bodies.
    readonly List<PhysicsBody> _retiredRecords = new(SpareRecordLimit);
    readonly Stack<PhysicsBody> _spareRecords = new(SpareRecordLimit);
    /// <summary>Most records kept for reuse (a merge removes a handful of bodies at once); past it a removed body's record is dropped.</summary>
    internal const int SpareRecordLimit = 64;

    internal int SpareRecordCount => _spareRecords.Count;

    /// <summary>A record for a new body: a spare one, the one a stocked copy's rigid body brought, or a new one.</summary>
    PhysicsBody TakeRecord(RigidBody? rb)
    {
        if (_spareRecords.TryPop(out var spare)) return spare;
        return rb?.TakeStockedRecord() ?? new PhysicsBody();
    }

    void RecycleRecords()
    {
        if (_retiredRecords.Count == 0 || _contacts.PendingCount > 0) return;
        for (int i = 0; i < _retiredRecords.Count; i++)
        {
            var b = _retiredRecords[i];
            b.Clear();
            if (_spareRecords.Count < SpareRecordLimit) _spareRecords.Push(b);
        }
        _retiredRecords.Clear();
    }

    // ----------------------------------------------------------------------------------------------
    // Dropping contacts the filter no longer allows (Jitter keeps an arbiter once made)

    internal void DropContactsOf(Collider c)
    {
        if (c.Body == null) return;
        DropFiltered(c.Body);
    }

    void DropFiltered(PhysicsBody b)
    {
        var j = b.Body;
        if (j.Contacts.Count == 0) return;
        CollectArbiters(j);
        for (int i = _arbiterScratch.Count - 1; i >= 0; i--)
        {
            var a = _arbiterScratch[i];
            if (a.Body1.Tag is not PhysicsBody b1 || a.Body2.Tag is not PhysicsBody b2) { _arbiterScratch.RemoveAt(i); continue; }
            var key = a.Handle.Data.Key;
            var c1 = b1.FindCollider(key.Key1) ?? b1.FindCollider(key.Key2);
            var c2 = b2.FindCollider(key.Key2) ?? b2.FindCollider(key.Key1);
            if (c1 == null || c2 == null || _filter.Accepts(c1, c2)) _arbiterScratch.RemoveAt(i);
        }
        RemoveCollected();
    }

    void CollectArbiters(JBody j)
    {
        _arbiterScratch.Clear();
        foreach (var a in j.Contacts) _arbiterScratch.Add(a);
    }

    void RemoveCollected()
    {
        if (_arbiterScratch.Count == 0) return;
        _arbiterScratch.Sort(ByShapes);
        for (int i = 0; i < _arbiterScratch.Count; i++)
        {
            var a = _arbiterScratch[i];
            _contacts.Forget(a);
            _world!.Remove(a);
        }
        _arbiterScratch.Clear();
    }

    // ----------------------------------------------------------------------------------------------
    // Queries

    bool PrepareQuery()
    {
        if (_world == null) return false;
        if (AutoSyncTransforms) SyncTransforms();
        else FlushWaiting();
        return true;
    }

    bool AcceptsLayer(Collider c) => (_queryMask & (1 << LayerOf(c.GameObject))) != 0;

    bool RayAccepts(IDynamicTreeProxy proxy) => proxy is IColliderShape s && AcceptsLayer(s.Collider);

    bool CollectRayHit(DynamicTree.RayCastResult r)
    {
        // Colliders the ray starts inside are not hit (lambda 0, no normal).
        if (r.Lambda > 0f && r.Lambda <= _queryMaxDistance && r.Entity is IColliderShape s)
            _queryHits!.Add(new RaycastHit(s.Collider, _queryOrigin + _queryDirection * r.Lambda, r.Normal, r.Lambda));
        return false;
    }

    static bool Valid(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The closest collider along the ray within maxDistance whose layer is in the mask. Colliders the
    /// ray starts inside are skipped.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !Valid(origin) || !(maxDistance > 0f) || !PrepareQuery()) return false;
        _queryMask = layerMask;
        float reach = Reach(origin, 0f, maxDistance);
        if (!_world!.DynamicTree.RayCast(origin, dir, reach, _rayPre, _rayPostClosest, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not IColliderShape s) return false;
        hit = new RaycastHit(s.Collider, origin + dir * lambda, normal, lambda);
        return true;
    }

    /// <summary>Every collider along the ray, closest first. Clears and fills results; returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        results.Clear();
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !Valid(origin) || !(maxDistance > 0f) || !PrepareQuery()) return 0;
        _queryMask = layerMask;
        _queryOrigin = origin;
        _queryDirection = dir;
        _queryMaxDistance = Reach(origin, 0f, maxDistance);
        _queryHits = results;
        try
        {
            _world!.DynamicTree.RayCast(origin, dir, _queryMaxDistance, _rayPre, _rayPostAll, out _, out _, out _);
        }
        finally
        {
            _queryHits = null;
        }
        results.Sort(ByDistance);
        return results.Count;
    }

    /// <summary>Allocating convenience form of <see cref="RaycastAll(Vector3, Vector3, float, int, List{RaycastHit})"/>.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        RaycastAll(origin, direction, maxDistance, layerMask, _hitScratch);
        var array = _hitScratch.ToArray();
        _hitScratch.Clear();
        return array;
    }

    /// <summary>
    /// Sweeps a sphere from origin along direction. Lists every collider it overlaps at the start
    /// (distance 0) and every one it touches within maxDistance, in order of distance (ties by creation
    /// order), once per collider, filtered by the layer mask. Clears and fills results; returns the count.
    /// </summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        results.Clear();
        if (!Valid(origin) || !float.IsFinite(radius) || !PrepareQuery()) return 0;
        radius = MathF.Max(radius, Collider.MinExtent);
        var dir = direction.Normalized();
        float distance = dir == Vector3.Zero || !(maxDistance > 0f) ? 0f : Reach(origin, radius, maxDistance);
        var end = origin + dir * distance;
        var margin = new Vector3(radius);
        var box = new JBoundingBox(Vector3.Min(origin, end) - margin, Vector3.Max(origin, end) + margin);
        _candidates.Clear();
        _world!.DynamicTree.Query(_candidates, box);

        var sphere = new SupportPrimitives.Sphere(radius);
        var orientation = JQuaternion.Identity;
        JVector start = origin;
        JVector sweep = dir * distance;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not IColliderShape cs || _candidates[i] is not RigidBodyShape shape) continue;
            var c = cs.Collider;
            if ((layerMask & (1 << LayerOf(c.GameObject))) == 0) continue;
            if (distance > 0f)
            {
                if (!SweepSphere(shape, sphere, orientation, start, sweep, out var onTarget, out var normal, out float lambda) || lambda > 1f)
                    continue;
                results.Add(lambda <= 0f
                    ? new RaycastHit(c, onTarget, -dir, 0f)
                    : new RaycastHit(c, onTarget, -(Vector3)normal, lambda * distance));
            }
            else if (!SphereDistance(shape, sphere, orientation, start, out var onTarget, out float gap) || gap <= 0f)
            {
                results.Add(new RaycastHit(c, onTarget, -dir, 0f));
            }
        }
        _candidates.Clear();
        results.Sort(ByDistance);
        return results.Count;
    }

    /// <summary>Allocating convenience form of <see cref="SphereCastAll(Vector3, float, Vector3, float, int, List{RaycastHit})"/>.</summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        SphereCastAll(origin, radius, direction, maxDistance, layerMask, _hitScratch);
        var array = _hitScratch.ToArray();
        _hitScratch.Clear();
        return array;
    }

    /// <summary>Every collider touching or inside the sphere, in creation order. Clears and fills results; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        results.Clear();
        if (!Valid(center) || !float.IsFinite(radius) || !PrepareQuery()) return 0;
        radius = MathF.Max(radius, Collider.MinExtent);
        var margin = new Vector3(radius);
        var box = new JBoundingBox(center - margin, center + margin);
        _candidates.Clear();
        _world!.DynamicTree.Query(_candidates, box);
        var sphere = new SupportPrimitives.Sphere(radius);
        var orientation = JQuaternion.Identity;
        JVector at = center;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not IColliderShape cs || _candidates[i] is not RigidBodyShape shape) continue;
            var c = cs.Collider;
            if ((layerMask & (1 << LayerOf(c.GameObject))) == 0) continue;
            if (!SphereDistance(shape, sphere, orientation, at, out _, out float gap) || gap <= 0f) results.Add(c);
        }
        _candidates.Clear();
        results.Sort(ById);
        return results.Count;
    }

    /// <summary>Allocating convenience form of <see cref="OverlapSphere(Vector3, float, int, List{Collider})"/>.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        OverlapSphere(center, radius, layerMask, _colliderScratch);
        var array = _colliderScratch.ToArray();
        _colliderScratch.Clear();
        return array;
    }

    // The shape's own Sweep and Distance are generic virtual methods: the ahead-of-time image cannot
    // hold their instantiation for a sphere, so the first aim would wait for the JIT. For a shape on a
    // body they are exactly these narrow-phase calls, which the image does hold.
    static bool SweepSphere(RigidBodyShape shape, in SupportPrimitives.Sphere sphere, in JQuaternion orientation, in JVector start, in JVector sweep,
        out JVector onTarget, out JVector normal, out float lambda)
    {
        if (shape.RigidBody == null) return shape.Sweep(sphere, orientation, start, sweep, out _, out onTarget, out normal, out lambda);
        ref var data = ref shape.RigidBody.Data;
        return NarrowPhase.Sweep(sphere, shape, orientation, data.Orientation, start, data.Position, sweep, JVector.Zero,
            out _, out onTarget, out normal, out lambda);
    }

    static bool SphereDistance(RigidBodyShape shape, in SupportPrimitives.Sphere sphere, in JQuaternion orientation, in JVector at,
        out JVector onTarget, out float gap)
    {
        if (shape.RigidBody == null) return shape.Distance(sphere, orientation, at, out _, out onTarget, out _, out gap);
        ref var data = ref shape.RigidBody.Data;
        return NarrowPhase.Distance(sphere, shape, orientation, data.Orientation, at, data.Position, out _, out onTarget, out _, out gap);
    }

    /// <summary>
    /// A cast never needs to go past the far corner of everything in the world; keeping the length finite
    /// keeps sweeps precise when the caller asks for an unbounded distance.
    /// </summary>
    float Reach(Vector3 origin, float radius, float maxDistance)
    {
        var tree = _world!.DynamicTree;
        if (tree.Root < 0) return MathF.Min(maxDistance, 1f);
        var box = tree.Nodes[tree.Root].ExpandedBox;
        Vector3 min = box.Min, max = box.Max;
        var far = new Vector3(
            MathF.Max(MathF.Abs(origin.X - min.X), MathF.Abs(origin.X - max.X)),
            MathF.Max(MathF.Abs(origin.Y - min.Y), MathF.Abs(origin.Y - max.Y)),
            MathF.Max(MathF.Abs(origin.Z - min.Z), MathF.Abs(origin.Z - max.Z)));
        return MathF.Min(maxDistance, far.Length() + radius + 1f);
    }
}
