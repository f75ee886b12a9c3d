using System.Numerics;
using Vorlith.Platform;
using Vorlith.Core;

namespace Vorlith.Jellies;

/// <summary>
/// Holds the cloud's radius and gives the cloud origin a short turn a moment after each landing,
/// so the jellies parented under it swing towards the side that was hit. Turns add up.
/// </summary>
public sealed class CloudHandler : Component
{
    /// <summary>Degrees of one turn.</summary>
    public float _cloudRotationAmmount = 5f;
    public float _cloudRotationTime = 0.3f;
    public float _rotationDealy = 1f;
    /// <summary>Per-axis factor of the turn: which Euler axes turn, and how much.</summary>
    public Vector3 _cloudAngleLock;
    public Ease _cloudEasing = Ease.InOutQuad;
    /// <summary>The level's cloud radius.</summary>
    public float cloudRadius;
    TweenHandle _activeRotationTween;
    Transform? _cloudTrans;

    public Transform? CloudTransform => _cloudTrans;
    public bool IsTurning => _activeRotationTween.IsActive;

    /// <summary>Takes over the active level's radius and the cloud origin.</summary>
    public void InitializeCloud()
    {
        if (GlobalReferences.Instance?.levelManager?.activeLevel is { } level) cloudRadius = level.cloudRadius;
        _cloudTrans = GlobalReferences.Instance?.cloudOriginPoint;
    }

    /// <summary>
    /// Turns the cloud one step (+1 or -1) from its current angles after the delay; a turn still
    /// running or waiting stops where it is. OnStart runs when the turn begins.
    /// </summary>
    public void RotateCloudDelayed(int direction, Action? OnStart)
    {
        _activeRotationTween.Kill();
        var cloud = _cloudTrans;
        if (cloud == null || cloud.GameObject.IsDestroyed) return;
        float a = _cloudRotationAmmount * direction;
        Vector3 target = cloud.LocalEulerAngles + _cloudAngleLock * a;
        _activeRotationTween = cloud.DOLocalRotate(target, _cloudRotationTime)
            .SetEase(_cloudEasing)
            .SetDelay(_rotationDealy)
            .OnStart(OnStart)
            .Handle;
    }
}

/// <summary>Which wall a <see cref="WallPositionHandler"/> places; the placement itself does not depend on it.</summary>
public enum WallPositions
{
    Upper = 0,
    Left = 1,
    Right = 2,
}

/// <summary>
/// Moves its wall onto the target a moment after start, once the camera has settled; from then on the
/// wall keeps to its target when that moves (the window resized, the view's lens changed).
/// </summary>
public sealed class WallPositionHandler : Component
{
    public const float PLACEMENT_DELAY = 0.55f;

    public WallPositions _activeWallPos;
    /// <summary>Where the wall goes.</summary>
    public Transform? _targetTransformPos;
    public Camera? _mainCam;

    bool _placed;

    protected override void Start()
    {
        _mainCam = Camera.Main(Engine);
        CoroutineManager.Instance?.RunRoutine(Place());
    }

    System.Collections.IEnumerator Place()
    {
        yield return CoroutineWaitDelay.ZeroPointFiveFiveSeconds;
        if (IsDestroyed || _targetTransformPos == null || _targetTransformPos.GameObject.IsDestroyed) yield break;
        Transform.Position = _targetTransformPos.Position;
        _placed = true;
    }

    protected override void LateUpdate()
    {
        if (!_placed || _targetTransformPos == null || _targetTransformPos.GameObject.IsDestroyed) return;
        var target = _targetTransformPos.Position;
        if (Transform.Position != target) Transform.Position = target;
    }
}
