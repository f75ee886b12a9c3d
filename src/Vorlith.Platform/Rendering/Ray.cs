using System.Numerics;

namespace Vorlith.Platform;

/// <summary>A half-line in world space. Direction is a unit vector (zero only when built from a zero vector).</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.Normalized();
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
