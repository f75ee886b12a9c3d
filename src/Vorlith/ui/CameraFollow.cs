using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// Follows a target at the offset it had on start, each axis scaled by its follow ratio (0 pins that axis
/// at 0), in world or local space, at once or eased by a lerp.
/// </summary>
public sealed class CameraFollow : Component
{
    public bool follow = true;
    /// <summary>Work with local positions (the target's and this object's) instead of world positions.</summary>
    public bool localMode;
    public Transform? followTarget;
    public float _xFollowRatio = 1f;
    public float _yFollowRatio = 1f;
    public float _zFollowRatio = 1f;
    public bool _useLerp;
    /// <summary>With the lerp, the share of the way covered each frame is frame time x this, at most all of it.</summary>
    public float _lerpSpeed = 10f;
    public UpdateLoopType _loopType = UpdateLoopType.LateUpdate;
    public Transform? _transform;
    Vector3 _offset;

    /// <summary>This object's world position minus the target's, taken on start.</summary>
    public Vector3 Offset => _offset;

    protected override void Awake() => _transform ??= Transform;

    protected override void Start()
    {
        if (followTarget != null) _offset = _transform!.Position - followTarget.Position;
    }

    /// <summary>Sets the three follow ratios to one value.</summary>
    public void SetFollowRatios(float followRatio)
    {
        _xFollowRatio = followRatio;
        _yFollowRatio = followRatio;
        _zFollowRatio = followRatio;
    }

    protected override void Update()
    {
        if (_loopType == UpdateLoopType.Update) Follow();
    }

    protected override void LateUpdate()
    {
        if (_loopType == UpdateLoopType.LateUpdate) Follow();
    }

    protected override void FixedUpdate()
    {
        if (_loopType == UpdateLoopType.FixedUpdate) Follow();
    }

    void Follow()
    {
        if (!follow || followTarget == null || followTarget.GameObject.IsDestroyed) return;
        var t = _transform!;
        var ratios = new Vector3(_xFollowRatio, _yFollowRatio, _zFollowRatio);
        var goal = ((localMode ? followTarget.LocalPosition : followTarget.Position) + _offset) * ratios;
        if (_useLerp)
        {
            float k = MathX.Clamp01(Time.DeltaTime * _lerpSpeed);
            goal = Vector3.Lerp(localMode ? t.LocalPosition : t.Position, goal, k);
        }
        if (localMode) t.LocalPosition = goal;
        else t.Position = goal;
    }
}
