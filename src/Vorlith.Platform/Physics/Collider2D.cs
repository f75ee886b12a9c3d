using System.Numerics;

namespace Vorlith.Platform;

/// <summary>
/// A flat collider for 2D objects: it lies in its object's x-y plane at the object's depth, turned
/// with the object about z and sized by its scale. It takes part in no simulation; rays find it.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>Centre offset in the object's local x-y plane.</summary>
    public Vector2 Offset { get; set; }

    protected internal override void OnEnable() => Physics2D.For(Engine).Add(this);
    protected internal override void OnDisable() => Physics2D.For(Engine).Remove(this);
    protected internal override void OnDestroy() => Physics2D.For(Engine).Remove(this);

    /// <summary>The point lies inside, given in the collider's unrotated, unscaled local plane.</summary>
    protected abstract bool ContainsLocal(Vector2 local);

    /// <summary>Where a ray meets the collider's plane inside its shape; the distance along the ray.</summary>
    internal bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 point)
    {
        distance = 0f;
        point = default;
        var t = Transform;
        float z = t.Position.Z;
        if (MathF.Abs(ray.Direction.Z) <= 1e-8f)
        {
            if (MathF.Abs(ray.Origin.Z - z) > 1e-5f) return false;
        }
        else
        {
            distance = (z - ray.Origin.Z) / ray.Direction.Z;
            if (distance < 0f || distance > maxDistance) return false;
        }
        point = ray.GetPoint(distance);
        // Into the object's plane: undo its position, its turn about z and its scale.
        var d = point - t.Position;
        var right = t.Right;
        float angle = MathF.Atan2(right.Y, right.X);
        float c = MathF.Cos(-angle), s = MathF.Sin(-angle);
        var local = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        var scale = t.LossyScale;
        if (MathF.Abs(scale.X) < 1e-8f || MathF.Abs(scale.Y) < 1e-8f) return false;
        local = new Vector2(local.X / MathF.Abs(scale.X), local.Y / MathF.Abs(scale.Y)) - Offset;
        return ContainsLocal(local);
    }
}

/// <summary>A flat rectangle of <see cref="Size"/> (local units).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;
    protected override bool ContainsLocal(Vector2 p) => MathF.Abs(p.X) <= Size.X * 0.5f && MathF.Abs(p.Y) <= Size.Y * 0.5f;
}

/// <summary>A flat disc of <see cref="Radius"/> (local units).</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;
    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= Radius * Radius;
}

/// <summary>What a 2D ray found: the collider, where, and how far along the ray.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector3 Point, float Distance);

/// <summary>The engine's 2D colliders and the ray test against them.</summary>
public sealed class Physics2D
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Physics2D> PerEngine = new();
    readonly List<Collider2D> _colliders = new();

    public static Physics2D For(Engine engine) => PerEngine.GetValue(engine, _ => new Physics2D());

    internal void Add(Collider2D c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(Collider2D c) => _colliders.Remove(c);

    /// <summary>
    /// The nearest 2D collider a ray meets (in the order of distance along the ray; the one added
    /// first on a tie), on the layers of the mask.
    /// </summary>
    public bool GetRayIntersection(Ray ray, out RaycastHit2D hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsWorld.AllLayers)
    {
        hit = default;
        bool found = false;
        foreach (var c in _colliders)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (!c.Intersect(ray, maxDistance, out float d, out var p)) continue;
            if (found && d >= hit.Distance) continue;
            hit = new RaycastHit2D(c, p, d);
            found = true;
        }
        return found;
    }
}
