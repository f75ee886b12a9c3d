using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vorlith.Platform;

/// <summary>
/// A collision shape on a scene object. It belongs to the rigid body of the nearest object up the
/// hierarchy (itself included) that carries an enabled <see cref="RigidBody"/>; with none, the object
/// is a static body. Size follows the object's lossy scale; layer and tag are the object's.
/// </summary>
/// <remarks>
/// A disabled collider (or one on an inactive object) is out of the world: no contacts, no query hits.
/// Changes of centre, size, scale, layer and pose are picked up before the next physics step or query.
/// </remarks>
public abstract class Collider : Component
{
    /// <summary>Smallest extent a shape gets, so a zero scale never reaches the solver.</summary>
    internal const float MinExtent = 1e-4f;

    PhysicsMaterial? _material;
    Vector3 _center;

    /// <summary>
    /// Contacts that begin in the same physics step are delivered lowest first by this (its body's
    /// creation order); a collider without a body comes last.
    /// </summary>
    public long ContactOrder => Body?.Id ?? long.MaxValue;

    // Engine bookkeeping, written by the physics world only.
    internal PhysicsBody? Body;
    internal RigidBodyShape? Shape;
    internal long Id;
    internal bool Waiting;
    internal bool TriggerFlag;
    internal int LayerInUse;
    internal Vector3 ShapeSize;
    internal Vector3 ShapeOffset;
    internal Quaternion ShapeRotation = Quaternion.Identity;
    internal bool ShapePlain;
    /// <summary>Centre, radius or size changed since the shape was last measured.</summary>
    internal bool ParamsDirty = true;

    /// <summary>Centre, radius or size changed: measured again at the next step or query.</summary>
    private protected void MarkParams()
    {
        ParamsDirty = true;
        // Not yet on an object (set in an initializer): it is measured when it joins the world.
        if (GameObject is { } obj) obj.Engine.Physics.ShapesEdited();
    }

    /// <summary>Centre of the shape in the object's local space (scaled with it).</summary>
    public Vector3 Center { get => _center; set { _center = value; MarkParams(); } }

    /// <summary>
    /// A trigger takes part in queries but never in contacts: nothing collides with it and it raises no callbacks.
    /// </summary>
    public bool IsTrigger
    {
        get => TriggerFlag;
        set
        {
            if (TriggerFlag == value) return;
            TriggerFlag = value;
            if (value && Body != null) Engine.Physics.DropContactsOf(this);
        }
    }

    /// <summary>Friction and bounciness; <see cref="PhysicsMaterial.Default"/> when none was given.</summary>
    public PhysicsMaterial Material
    {
        get => _material ?? PhysicsMaterial.Default;
        set
        {
            _material = value;
            if (Body != null) Engine.Physics.RefreshMaterial(Body);
        }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static (or out of the world).</summary>
    public RigidBody? AttachedRigidBody => Body?.Rigid;

    /// <summary>The object's layer (0 to 31); the layer matrix and query masks read it.</summary>
    public int Layer => GameObject.Layer;

    internal override bool WantsUpdate => false;

    protected internal override void OnEnable() => Engine.Physics.AttachCollider(this);
    protected internal override void OnDisable() => Engine.Physics.DetachCollider(this);

    /// <summary>Extents in world units for the given lossy scale (x only for a sphere).</summary>
    internal abstract Vector3 ScaledSize(Vector3 lossyScale);

    /// <summary>Whether the shape's orientation relative to its body matters (not for a sphere).</summary>
    internal abstract bool HasOrientation { get; }

    internal abstract RigidBodyShape CreatePlainShape(Vector3 size);
    internal abstract RigidBodyShape CreateInnerShape(Vector3 size);
    internal abstract void Resize(RigidBodyShape shape, Vector3 size);

    /// <summary>
    /// Where this collider sits in its body's frame: extents, offset and rotation.
    /// </summary>
    internal void Measure(PhysicsBody body, out Vector3 size, out Vector3 offset, out Quaternion rotation)
    {
        var t = Transform;
        var lossy = t.LossyScale;
        size = ScaledSize(lossy);
        if (GameObject == body.Owner)
        {
            offset = _center * lossy;
            rotation = Quaternion.Identity;
            return;
        }
        var bt = body.Owner.Transform;
        var inverse = Quaternion.Conjugate(bt.Rotation);
        offset = Vector3.Transform(t.TransformPoint(_center) - bt.Position, inverse);
        rotation = HasOrientation ? Quaternion.Normalize(inverse * t.Rotation) : Quaternion.Identity;
    }

    internal static float Positive(float v) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), MinExtent) : MinExtent;

    internal static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q);
}

/// <summary>A sphere collider; the radius scales with the largest axis of the object's lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; MarkParams(); } }

    /// <summary>The radius in world units (the local radius times the largest scale axis).</summary>
    public float WorldRadius => ScaledSize(Transform.LossyScale).X;

    internal override Vector3 ScaledSize(Vector3 s)
    {
        float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float r = Positive(Radius * k);
        return new Vector3(r, r, r);
    }

    internal override bool HasOrientation => false;
    internal override RigidBodyShape CreatePlainShape(Vector3 size) => new SphereColliderShape(this, size.X);
    internal override RigidBodyShape CreateInnerShape(Vector3 size) => new SphereShape(size.X);

    internal override void Resize(RigidBodyShape shape, Vector3 size)
    {
        var sphere = (SphereShape)(shape is TransformedShape t ? t.OriginalShape : shape);
        sphere.Radius = size.X;
    }
}

/// <summary>A box collider; its full size scales with the object's lossy scale, axis by axis.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full extents in local units.</summary>
    public Vector3 Size { get => _size; set { _size = value; MarkParams(); } }
    Vector3 _size = Vector3.One;

    internal override Vector3 ScaledSize(Vector3 s)
        => new(Positive(Size.X * s.X), Positive(Size.Y * s.Y), Positive(Size.Z * s.Z));

    internal override bool HasOrientation => true;
    internal override RigidBodyShape CreatePlainShape(Vector3 size) => new BoxColliderShape(this, size);
    internal override RigidBodyShape CreateInnerShape(Vector3 size) => new BoxShape(size);

    internal override void Resize(RigidBodyShape shape, Vector3 size)
    {
        var box = (BoxShape)(shape is TransformedShape t ? t.OriginalShape : shape);
        box.Size = size;
    }
}
