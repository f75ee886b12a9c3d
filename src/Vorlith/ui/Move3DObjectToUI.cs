using System.Numerics;
using Vorlith.Platform;
using Vorlith.Core;

namespace Vorlith.UI;

/// <summary>
/// Flies a 3D object to a target: an optional burst, then straight at a constant speed. The target is a
/// world point, or a screen point (the coin counter's) followed as the camera moves.
/// </summary>
/// <remarks>
/// A screen target is placed at a depth of minus <see cref="CameraZPosition"/> in front of the main camera,
/// that is the camera's z at creation minus <see cref="_cameraDepthOffset"/>, negated.
/// </remarks>
public sealed class Move3DObjectToUI : Component
{
    /// <summary>World units per second.</summary>
    public float _speed = 50f;
    /// <summary>The burst lands within this many world units of the start, on x and on y.</summary>
    public float _burstRange = 5f;
    /// <summary>The burst comes this much towards the camera (z reduced).</summary>
    public float _burstDepth = 3f;
    public float _burstDurationMin = 0.5f;
    public float _burstDurationMax = 0.75f;
    /// <summary>Seconds of each spin step, and of the scale change once the flight starts.</summary>
    public float _spinStepDuration = 0.15f;
    public float _scaleDuration = 0.15f;
    /// <summary>The flight ends once the object is nearer the destination than this.</summary>
    public float _arrivalDistance = 0.5f;
    /// <summary>Taken from the camera's z on creation to place screen targets.</summary>
    public float _cameraDepthOffset = 30f;

    /// <summary>A world point, or with an overlay target a screen point (x, y in pixels).</summary>
    public Vector3 _target;
    Vector3 _targetPosition;
    public Action? _callback;
    Camera? _cam;
    bool _moveTowardsTarget;
    bool _moveToOverlayCanvas;
    public Transform? _transform;
    float _cameraZPosition;
    public bool _randomRotation;
    public float _startScale = 1f;
    public float _endScale = 1f;
    Vector3 _originalScale = Vector3.One;

    readonly Action _startMoving;

    public Move3DObjectToUI() => _startMoving = StartMoving;

    /// <summary>True while the object flies straight at its destination.</summary>
    public bool IsMovingTowardsTarget => _moveTowardsTarget;
    /// <summary>The world point it flew at last frame.</summary>
    public Vector3 TargetPosition => _targetPosition;
    public float CameraZPosition => _cameraZPosition;
    public Vector3 OriginalScale => _originalScale;

    protected override void Awake()
    {
        _transform ??= Transform;
        _cam = Camera.Main(Engine);
        if (_cam != null) _cameraZPosition = _cam.Transform.Position.Z - _cameraDepthOffset;
    }

    /// <summary>Starts a flight. sourceForAnalytics is not used.</summary>
    public void SetTarget(Vector3 target, bool canBurst, string sourceForAnalytics, bool randomRotation,
        float startScale, float endScale, Action? callback, bool moveToOverlayCanvas)
    {
        _transform ??= Transform;
        _target = target;
        _randomRotation = randomRotation;
        _startScale = startScale;
        _endScale = endScale;
        _callback = callback;
        _moveToOverlayCanvas = moveToOverlayCanvas;
        _originalScale = _transform.LocalScale;
        _moveTowardsTarget = false;
        GameObject.SetActive(true);
        if (moveToOverlayCanvas && _cam == null)
            Logger.LogWarning(Name, "No main camera to place the screen target; the object stays where it is.");
        if (canBurst) Burst();
        else StartMoving();
    }

    void Burst()
    {
        var t = _transform!;
        var random = Engine.Random;
        Engine.Tweens.Kill(t);
        t.LocalScale = new Vector3(_startScale);
        var p = t.Position;
        var to = new Vector3(p.X + random.Range(-_burstRange, _burstRange), p.Y + random.Range(-_burstRange, _burstRange), p.Z - _burstDepth);
        t.DOMove(to, random.Range(_burstDurationMin, _burstDurationMax))
            .SetEase(Ease.OutBack)
            .SetUpdate(true)
            .OnComplete(_startMoving);
    }

    void StartMoving()
    {
        var t = _transform!;
        if (t.GameObject.IsDestroyed) return;
        _moveTowardsTarget = true;
        if (_randomRotation)
        {
            var random = Engine.Random;
            var spin = new Vector3(random.Range(0f, 360f), random.Range(0f, 360f), random.Range(0f, 360f));
            t.DORotate(spin, _spinStepDuration, RotateMode.Fast).SetLoops(-1, LoopType.Incremental);
        }
        t.DOScale(_endScale, _scaleDuration).SetEase(Ease.Linear);
    }

    protected override void Update()
    {
        if (!_moveTowardsTarget) return;
        Vector3 destination = _target;
        if (_moveToOverlayCanvas)
        {
            if (_cam is not { IsDestroyed: false } cam) return;
            destination = cam.ScreenToWorldPoint(new Vector3(_target.X, _target.Y, -_cameraZPosition));
        }
        _targetPosition = destination;
        var t = _transform!;
        var position = MoveTowards(t.Position, destination, _speed * Time.DeltaTime);
        t.Position = position;
        if (Vector3.Distance(position, destination) < _arrivalDistance) Arrive();
    }

    void Arrive()
    {
        var t = _transform!;
        t.LocalScale = _originalScale;
        Engine.Tweens.Kill(t);
        _moveTowardsTarget = false;
        _callback?.Invoke();
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float distance = delta.Length();
        if (distance <= maxStep || distance == 0f) return to;
        return from + delta / distance * maxStep;
    }
}
