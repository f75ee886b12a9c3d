using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// Keeps an object turned to the camera: its forward axis points away from the camera, its up stays
/// world up. With a root transform it mirrors the root's local angles instead, with x and z swapped.
/// </summary>
public sealed class FaceTowardsCamera : Component
{
    /// <summary>The camera's transform; the main camera's when not set.</summary>
    public Transform? _camera;
    public Transform? _rootTransform;
    public UpdateLoopType _loopType = UpdateLoopType.LateUpdate;
    public Transform? _transform;

    protected override void Awake()
    {
        _transform ??= Transform;
        _camera ??= Camera.Main(Engine)?.Transform;
    }

    protected override void Update()
    {
        if (_loopType == UpdateLoopType.Update) Face();
    }

    protected override void LateUpdate()
    {
        if (_loopType == UpdateLoopType.LateUpdate) Face();
    }

    protected override void FixedUpdate()
    {
        if (_loopType == UpdateLoopType.FixedUpdate) Face();
    }

    void Face()
    {
        var t = _transform!;
        if (_rootTransform is { } root && !root.GameObject.IsDestroyed)
        {
            var r = root.LocalEulerAngles;
            t.LocalEulerAngles = new Vector3(-r.Z, -r.Y, -r.X);
            return;
        }
        if (_camera == null || _camera.GameObject.IsDestroyed) return;
        t.Rotation = MathX.LookRotation(t.Position - _camera.Position, Vector3.UnitY);
    }
}
