using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// Keeps a backdrop (a ring, a base disc) behind its parent on the camera's ray through the parent, so
/// under perspective the ball in front of it sits in its middle wherever on screen the pair is.
/// </summary>
public sealed class BehindOnViewRay : Component
{
    /// <summary>How far behind the parent, along the view ray.</summary>
    public float _depth = 0.6f;
    // Looked up once: finding the main camera walks the scene.
    Camera? _camera;
    PositionHold _hold;

    protected override void LateUpdate()
    {
        var parent = Transform.Parent;
        if (_camera == null || _camera.IsDestroyed) _camera = Camera.Main(Engine);
        var camera = _camera;
        if (parent == null || camera == null) return;
        var at = parent.Position;
        var ray = Vector3.Normalize(at - camera.Transform.Position);
        if (!float.IsFinite(ray.X)) return;
        // Scaled so the backdrop lands at the same depth the plain offset gave.
        _hold.Set(Transform, at + ray * (_depth / MathF.Max(ray.Z, 0.05f)));
    }
}
