using System.Numerics;

namespace Vorlith.Platform;

/// <summary>
/// Sets a transform's world position as <see cref="Transform.Position"/> does, for an object that follows a
/// point every frame and mostly stands still (a wall on the view's edge, a marker under an interface
/// point). When the point is the one set last time, bit for bit, and neither the object's local position
/// nor its parent has moved since, the set would write the very same local position: it is skipped, and
/// with it the refresh of everything cached below. Objects with colliders below are always set, so the
/// physics measures their shapes exactly as before.
/// </summary>
public struct PositionHold
{
    Transform? _parent;
    Vector3 _world, _local, _parentPosition, _parentScale;
    Quaternion _parentRotation;
    bool _held;

    public void Set(Transform transform, Vector3 world)
    {
        var parent = transform.Parent;
        if (_held && parent == _parent && !transform.HasCollidersBelow
            && Bits.Same(world, _world) && Bits.Same(transform.LocalPosition, _local)
            && (parent == null || (Bits.Same(parent.Position, _parentPosition) && Bits.Same(parent.Rotation, _parentRotation)
                && Bits.Same(parent.LossyScale, _parentScale))))
            return;
        transform.Position = world;
        _held = true;
        _parent = parent;
        _world = world;
        _local = transform.LocalPosition;
        if (parent == null) return;
        _parentPosition = parent.Position;
        _parentRotation = parent.Rotation;
        _parentScale = parent.LossyScale;
    }
}

/// <summary>Bit-for-bit comparisons: -0 and 0 differ, a NaN equals the same NaN. What a cache must use to give back exactly what a computation would.</summary>
public static class Bits
{
    public static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    public static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);
    public static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
    public static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);
    public static bool Same(Rect a, Rect b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Width, b.Width) && Same(a.Height, b.Height);
}
