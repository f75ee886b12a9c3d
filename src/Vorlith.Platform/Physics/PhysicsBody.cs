using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Vorlith.Platform;

/// <summary>
/// One Jitter body and the scene object it stands for: the object carrying a <see cref="RigidBody"/>,
/// or an object whose colliders have no rigid body above them (a static body).
/// </summary>
/// <remarks>
/// Records are reused (<see cref="PhysicsWorld"/> keeps the ones of removed bodies, and a stocked copy's rigid
/// body brings one): <see cref="Init"/> sets every field a new record would have.
/// </remarks>
internal sealed class PhysicsBody
{
    public void Init(long id, JBody body, GameObject owner, RigidBody? rigid)
    {
        Id = id;
        Body = body;
        Owner = owner;
        Transform = owner.Transform;
        Transform.BodyOwners++;
        Rigid = rigid;
        body.Tag = this;
        Colliders.Clear();
        First = null;
        TransformPosition = BodyPosition = default;
        TransformRotation = BodyRotation = default;
        Removed = false;
        Kinematic = rigid is { IsKinematic: true };
    }

    /// <summary>Creation order; contact callbacks are delivered sorted by it.</summary>
    public long Id { get; private set; }
    public JBody Body { get; private set; } = null!;
    public GameObject Owner { get; private set; } = null!;
    /// <summary>The owner's transform, read and written every step.</summary>
    public Transform Transform { get; private set; } = null!;
    /// <summary>Null for a static body.</summary>
    public RigidBody? Rigid { get; private set; }
    public readonly List<Collider> Colliders = new(1);

    /// <summary>Lets go of the scene and the Jitter body, so a record waiting for reuse keeps nothing alive.</summary>
    public void Clear()
    {
        Body = null!;
        Owner = null!;
        Transform = null!;
        Rigid = null;
        Colliders.Clear();
        First = null;
    }

    // The transform pose last pushed into or read from the body: a difference means code moved the object.
    public Vector3 TransformPosition;
    public Quaternion TransformRotation;
    // The body pose last written to the transform: a difference means the solver moved the body.
    public Vector3 BodyPosition;
    public Quaternion BodyRotation;

    /// <summary>The rigid body's <see cref="RigidBody.IsKinematic"/>, kept here so the write-back of a dynamic body reads nothing else of it.</summary>
    public bool Kinematic;

    /// <summary>Set once the Jitter body has left the world.</summary>
    public bool Removed;

    /// <summary>
    /// The collider attached first, kept so a new contact finds a one-collider body's collider without walking
    /// the list (a jelly's objects lie apart in memory). Checked on use: it may have moved on since.
    /// </summary>
    public Collider? First;

    /// <summary>The collider of either shape of a contact (two shapes of one body never touch each other).</summary>
    public Collider? FindCollider(ulong shape1, ulong shape2)
    {
        if (First is { } c && c.Body == this && c.Shape is { } s && (s.ShapeId == shape1 || s.ShapeId == shape2))
            return c;
        return FindCollider(shape1) ?? FindCollider(shape2);
    }

    public Collider? FindCollider(ulong shapeId)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Shape is { } s && s.ShapeId == shapeId) return list[i];
        return null;
    }

    public override string ToString() => $"{Owner.Name} #{Id}{(Rigid == null ? " (static)" : "")}";
}

/// <summary>Jitter shapes that know the collider they were built for (read by the layer filter and the queries).</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class SphereColliderShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class BoxColliderShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>A collider away from its body's origin (a centre offset, or a child object of the body).</summary>
internal sealed class OffsetColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix orientation)
    : TransformedShape(inner, translation, orientation), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>
/// Layer matrix as a broadphase filter. Runs inside the step for every overlapping shape pair:
/// reads plain fields only, allocates nothing.
/// </summary>
internal sealed class LayerFilter(uint[] masks) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        return Accepts(a.Collider, b.Collider);
    }

    public bool Accepts(Collider a, Collider b)
    {
        if (a.TriggerFlag || b.TriggerFlag) return false;
        return (masks[a.LayerInUse] & (1u << b.LayerInUse)) != 0;
    }
}
