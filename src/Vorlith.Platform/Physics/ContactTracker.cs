using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vorlith.Platform;

/// <summary>
/// Turns Jitter's per-shape-pair arbiters into one begin and one end per pair of bodies, queued during
/// the step and delivered afterwards on the main thread in body creation order.
/// </summary>
/// <remarks>
/// Jitter drops arbiters without an end event when a shape or body is removed, when a body turns
/// kinematic, or when the engine removes an arbiter itself; every such path calls a Forget method first.
/// Arbiter objects are recycled by Jitter, so the bodies and shape key are stored with each one.
/// </remarks>
internal sealed class ContactTracker
{
    struct ArbiterEntry
    {
        public PhysicsBody A, B;
        public Collider? ColliderA, ColliderB;
        public ArbiterKey Key;
    }

    readonly record struct PairKey(long Low, long High);

    /// <summary>
    /// A pair of bodies touching: how many shape pairs touch, and the shape pair that speaks for them on
    /// the way in and out (the first to touch; of several in one step, the lowest shape ids, as Jitter makes
    /// a step's contacts in an order that differs from process to process).
    /// </summary>
    struct PairState
    {
        public int Count;
        public Collider? ColliderA, ColliderB;
        public ArbiterKey Key;
    }

    internal struct PendingContact
    {
        public bool Enter;
        public long Sequence;
        /// <summary>A has the lower id.</summary>
        public PhysicsBody A, B;
        public Collider? ColliderA, ColliderB;
        public int Count;
        // Points with normals facing A (from B towards A).
        public ContactPoint P0, P1, P2, P3;
        public Vector3 VelocityA, VelocityB;
        public ArbiterKey Key;
    }

    static readonly Comparison<PendingContact> ByBodies = static (x, y) =>
    {
        int c = x.A.Id.CompareTo(y.A.Id);
        if (c != 0) return c;
        c = x.B.Id.CompareTo(y.B.Id);
        return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
    };

    /// <summary>Dispatch passes per step: callbacks may cause further exits (a body disabled in a callback).</summary>
    const int MaxDispatchPasses = 8;

    readonly Dictionary<Arbiter, ArbiterEntry> _live = new();
    readonly Dictionary<PairKey, PairState> _pairs = new();
    // Sized for the contacts a merge's impacts start in one step, so play does not grow them.
    const int PendingCapacity = 256;
    List<PendingContact> _pending = new(PendingCapacity);
    List<PendingContact> _dispatching = new(PendingCapacity);
    readonly Collision _collision = new();
    readonly ContactPoint[][] _contactArrays =
        { Array.Empty<ContactPoint>(), new ContactPoint[1], new ContactPoint[2], new ContactPoint[3], new ContactPoint[4] };
    long _sequence;
    // The arbiter whose begin (end) was handled last; cleared whenever an arbiter may leave the table otherwise.
    Arbiter? _lastBegun, _lastEnded;
    ArbiterKey _lastBegunKey;

    void Remember(Arbiter arbiter, in ArbiterKey key)
    {
        _lastBegun = arbiter;
        _lastBegunKey = key;
    }

    public ContactTracker()
    {
        OnBegin = Begin;
        OnEnd = End;
    }

    /// <summary>Subscribed to every body's BeginCollide (cached so subscribing allocates nothing per body).</summary>
    public readonly Action<Arbiter> OnBegin;
    public readonly Action<Arbiter> OnEnd;

    public int LiveArbiters => _live.Count;
    public int TouchingPairs => _pairs.Count;
    public int PendingCount => _pending.Count;

    public bool AreTouching(PhysicsBody a, PhysicsBody b) => _pairs.ContainsKey(KeyOf(a, b));

    static PairKey KeyOf(PhysicsBody a, PhysicsBody b) => a.Id < b.Id ? new(a.Id, b.Id) : new(b.Id, a.Id);

    void Begin(Arbiter arbiter)
    {
        // Both bodies raise the event for the same arbiter, one after the other: the second is a repeat, told
        // apart by reference before any table is asked.
        ref ContactData data = ref arbiter.Handle.Data;
        if (ReferenceEquals(arbiter, _lastBegun) && _lastBegunKey.Equals(data.Key)) return;
        _lastEnded = null;
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_live, arbiter, out bool known);
        if (known)
        {
            // A repeat that did not come right after the first (the same key), or an arbiter Jitter
            // recycled without an end: the old contact ends first.
            if (slot.Key.Equals(data.Key)) { Remember(arbiter, data.Key); return; }
            var old = slot;
            Release(in old);
        }
        if (arbiter.Body1.Tag is not PhysicsBody b1 || arbiter.Body2.Tag is not PhysicsBody b2)
        {
            _live.Remove(arbiter);
            return;
        }

        var c1 = b1.FindCollider(data.Key.Key1, data.Key.Key2);
        var c2 = b2.FindCollider(data.Key.Key2, data.Key.Key1);
        if (c1 != null && c2 != null) data.Friction = MathF.Max(c1.Material.Friction, c2.Material.Friction);

        bool firstIsA = b1.Id < b2.Id;
        slot.A = firstIsA ? b1 : b2;
        slot.B = firstIsA ? b2 : b1;
        slot.ColliderA = firstIsA ? c1 : c2;
        slot.ColliderB = firstIsA ? c2 : c1;
        slot.Key = data.Key;
        Remember(arbiter, data.Key);
        ref readonly var entry = ref slot;

        var pair = new PairKey(entry.A.Id, entry.B.Id);
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, pair, out bool touching);
        state.Count++;
        if (touching)
        {
            // Another shape pair of bodies already touching. If their enter is still waiting (both touched in
            // this step) and this pair comes first by shape ids, it speaks for them instead.
            if (!Precedes(entry.Key, state.Key)) return;
            var pending = CollectionsMarshal.AsSpan(_pending);
            for (int i = pending.Length - 1; i >= 0; i--)
            {
                ref var waiting = ref pending[i];
                if (waiting.A != entry.A || waiting.B != entry.B) continue;
                if (!waiting.Enter) return;
                Represent(ref state, entry);
                Fill(ref waiting, entry, arbiter, firstIsA);
                return;
            }
            return;
        }
        Represent(ref state, entry);

        var e = new PendingContact
        {
            Enter = true,
            Sequence = ++_sequence,
            A = entry.A,
            B = entry.B,
            VelocityA = entry.A.Body.Velocity,
            VelocityB = entry.B.Body.Velocity,
        };
        Fill(ref e, entry, arbiter, firstIsA);
        _pending.Add(e);
    }

    static bool Precedes(in ArbiterKey a, in ArbiterKey b) => a.Key1 != b.Key1 ? a.Key1 < b.Key1 : a.Key2 < b.Key2;

    static void Represent(ref PairState state, in ArbiterEntry entry)
    {
        state.ColliderA = entry.ColliderA;
        state.ColliderB = entry.ColliderB;
        state.Key = entry.Key;
    }

    /// <summary>The enter's colliders and points from this shape pair.</summary>
    static void Fill(ref PendingContact e, in ArbiterEntry entry, Arbiter arbiter, bool firstIsA)
    {
        ref ContactData data = ref arbiter.Handle.Data;
        e.ColliderA = entry.ColliderA;
        e.ColliderB = entry.ColliderB;
        e.Key = entry.Key;
        e.Count = 0;
        // Jitter's normal points from Body1 to Body2; stored facing A.
        float toA = firstIsA ? -1f : 1f;
        JVector p1 = arbiter.Body1.Position, p2 = arbiter.Body2.Position;
        uint mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) Add(ref e, data.Contact0, p1, p2, toA);
        if ((mask & ContactData.MaskContact1) != 0) Add(ref e, data.Contact1, p1, p2, toA);
        if ((mask & ContactData.MaskContact2) != 0) Add(ref e, data.Contact2, p1, p2, toA);
        if ((mask & ContactData.MaskContact3) != 0) Add(ref e, data.Contact3, p1, p2, toA);
    }

    static void Add(ref PendingContact e, in ContactData.Contact c, JVector p1, JVector p2, float toA)
    {
        Vector3 point = ((Vector3)(p1 + c.RelativePosition1) + (Vector3)(p2 + c.RelativePosition2)) * 0.5f;
        var cp = new ContactPoint(point, (Vector3)c.Normal * toA);
        switch (e.Count)
        {
            case 0: e.P0 = cp; break;
            case 1: e.P1 = cp; break;
            case 2: e.P2 = cp; break;
            case 3: e.P3 = cp; break;
            default: return;
        }
        e.Count++;
    }

    void End(Arbiter arbiter)
    {
        // The other body's end of the same arbiter right after: nothing left to do.
        if (ReferenceEquals(arbiter, _lastEnded)) return;
        _lastEnded = arbiter;
        _lastBegun = null;
        if (_live.Remove(arbiter, out var entry)) Release(entry);
    }

    void Release(in ArbiterEntry entry)
    {
        var pair = new PairKey(entry.A.Id, entry.B.Id);
        ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, pair);
        if (Unsafe.IsNullRef(ref state)) return;
        if (state.Count > 1) { state.Count--; return; }
        // The exit names the shape pair the enter named: the last to let go would follow Jitter's order.
        var (colliderA, colliderB) = (state.ColliderA, state.ColliderB);
        _pairs.Remove(pair);
        _pending.Add(new PendingContact
        {
            Enter = false,
            Sequence = ++_sequence,
            A = entry.A,
            B = entry.B,
            ColliderA = colliderA,
            ColliderB = colliderB,
            VelocityA = entry.A.Removed ? Vector3.Zero : entry.A.Body.Velocity,
            VelocityB = entry.B.Removed ? Vector3.Zero : entry.B.Body.Velocity,
        });
    }

    /// <summary>Before Jitter drops this arbiter silently.</summary>
    public void Forget(Arbiter arbiter)
    {
        _lastBegun = null;
        if (_live.Remove(arbiter, out var entry)) Release(entry);
    }

    /// <summary>Before a body leaves the world: every contact it has ends.</summary>
    public void ForgetBody(Jitter2.Dynamics.RigidBody body)
    {
        _lastBegun = null;
        foreach (var arbiter in body.Contacts)
            if (_live.Remove(arbiter, out var entry)) Release(entry);
    }

    /// <summary>Before a shape leaves its body: the contacts of that shape end.</summary>
    public void ForgetShape(Jitter2.Dynamics.RigidBody body, ulong shapeId)
    {
        _lastBegun = null;
        foreach (var arbiter in body.Contacts)
        {
            ref ContactData data = ref arbiter.Handle.Data;
            if (data.Key.Key1 != shapeId && data.Key.Key2 != shapeId) continue;
            if (_live.Remove(arbiter, out var entry)) Release(entry);
        }
    }

    /// <summary>Main thread, after the step: OnCollisionEnter / OnCollisionExit on both objects of every pair.</summary>
    /// <param name="fetchAhead">A world of many bodies: what a delivery reads is fetched a few contacts ahead (<see cref="FetchForDelivery"/>).</param>
    public void Dispatch(bool fetchAhead = false)
    {
        for (int pass = 0; pass < MaxDispatchPasses && _pending.Count > 0; pass++)
        {
            (_pending, _dispatching) = (_dispatching, _pending);
            _dispatching.Sort(ByBodies);
            try
            {
                for (int i = 0; i < _dispatching.Count; i++)
                {
                    if (fetchAhead) FetchForDelivery(i);
                    var e = _dispatching[i];
                    Deliver(in e, toA: true);
                    Deliver(in e, toA: false);
                }
            }
            finally
            {
                _dispatching.Clear();
            }
        }
    }

    /// <summary>How many contacts ahead of its delivery each stage of <see cref="FetchForDelivery"/> runs.</summary>
    internal static readonly int[] DeliveryFetchAhead = [8, 6, 4, 2];

    /// <summary>
    /// Asks for what the deliveries a few contacts ahead will read to be brought into the caches, stage by stage
    /// as each stage's references arrive: the two scene objects and the colliders (the sort has just read the
    /// body records), then what each object's delivery reads of it (<see cref="GameObject.FetchForContacts"/>).
    /// A big cloud's contacts are spread over a thousand jellies whose objects the step has pushed out of the
    /// caches. Reads references only and changes nothing.
    /// </summary>
    void FetchForDelivery(int i)
    {
        var list = CollectionsMarshal.AsSpan(_dispatching);
        int n = list.Length;
        var ahead = DeliveryFetchAhead;
        if (i + ahead[0] < n)
        {
            ref readonly var e = ref list[i + ahead[0]];
            Prefetch.Object(e.A.Owner, 128);
            Prefetch.Object(e.B.Owner, 128);
            Prefetch.Object(e.ColliderA, 64);
            Prefetch.Object(e.ColliderB, 64);
        }
        for (int stage = 1; stage < ahead.Length; stage++)
        {
            if (i + ahead[stage] >= n) continue;
            ref readonly var e = ref list[i + ahead[stage]];
            e.A.Owner.FetchForContacts(stage - 1);
            e.B.Owner.FetchForContacts(stage - 1);
        }
    }

    void Deliver(in PendingContact e, bool toA)
    {
        var self = toA ? e.A : e.B;
        // An object switched off hears nothing; one whose collider or rigid body alone went away still hears the exit.
        if (!self.Owner.ActiveInHierarchy) return;
        var other = toA ? e.B : e.A;
        var otherCollider = toA ? e.ColliderB : e.ColliderA;

        var contacts = _contactArrays[e.Count];
        float facing = toA ? 1f : -1f;
        for (int i = 0; i < e.Count; i++)
        {
            var p = i switch { 0 => e.P0, 1 => e.P1, 2 => e.P2, _ => e.P3 };
            contacts[i] = new ContactPoint(p.Point, p.Normal * facing);
        }
        var selfVelocity = toA ? e.VelocityA : e.VelocityB;
        var otherVelocity = toA ? e.VelocityB : e.VelocityA;
        _collision.Set(other.Owner, otherCollider, other.Rigid,
            otherCollider?.GameObject.Tag ?? other.Owner.Tag, contacts, otherVelocity - selfVelocity);

        var components = self.Owner.Components;
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            // One of its own components may switch the object off (a shot caught by the kill zone): the rest hear nothing.
            if (!self.Owner.ActiveInHierarchy) break;
            if (e.Enter) c.OnCollisionEnter(_collision);
            else c.OnCollisionExit(_collision);
        }
    }
}
