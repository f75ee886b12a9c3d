using System.Numerics;

namespace Vorlith.Platform;

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next physics step (dv = F / m x dt).</summary>
    Force,
    /// <summary>An acceleration, spread over the next physics step, whatever the mass (dv = a x dt).</summary>
    Acceleration,
    /// <summary>An instantaneous impulse (dv = J / m), applied at once.</summary>
    Impulse,
    /// <summary>An instantaneous change of velocity, whatever the mass, applied at once.</summary>
    VelocityChange,
}

/// <summary>
/// Surface of a collider: friction coefficient and bounciness. Immutable, so one instance can be shared.
/// </summary>
/// <remarks>
/// Two touching surfaces combine by taking the larger value of each. Friction is resolved per collider
/// pair; bounciness per body (a body bounces with the highest bounciness among its colliders).
/// </remarks>
public sealed class PhysicsMaterial
{
    /// <summary>The material of a collider that was given none.</summary>
    public static readonly PhysicsMaterial Default = new();

    public PhysicsMaterial(float friction = 0.6f, float bounciness = 0f, string name = "Default")
    {
        Friction = float.IsFinite(friction) ? MathF.Max(0f, friction) : 0f;
        Bounciness = float.IsFinite(bounciness) ? Math.Clamp(bounciness, 0f, 1f) : 0f;
        Name = name;
    }

    public string Name { get; }

    /// <summary>Coulomb friction coefficient, 0 or more (0 slides freely).</summary>
    public float Friction { get; }

    /// <summary>Restitution from 0 (no bounce) to 1 (keeps its speed). Impacts slower than 1 unit/s never bounce.</summary>
    public float Bounciness { get; }

    public override string ToString() => $"{Name} (friction {Friction}, bounciness {Bounciness})";
}

/// <summary>One result of a ray or sphere cast.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider component that was hit.</summary>
    public Collider Collider { get; }

    /// <summary>The object carrying the collider that was hit.</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The rigid body the collider belongs to, or null for a static collider.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>World point of the hit; for a sphere cast, the point on the collider that was touched.</summary>
    public Vector3 Point { get; }

    /// <summary>Surface normal at the hit, facing the caster. For bodies a sphere overlaps at its start: the reverse of the cast direction.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance travelled along the cast before the hit; 0 for bodies a sphere overlaps at its start.</summary>
    public float Distance { get; }

    public override string ToString() => $"{Collider} at {Distance:0.###}";
}
