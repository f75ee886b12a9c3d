using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// Flies an interface image to a point of the interface: an optional burst away from where it starts,
/// then straight to the target while it scales and, if asked, spins. The coin counter uses it.
/// </summary>
public sealed class Move2DObjectToUI : Component
{
    // Seconds, each drawn between min and max per flight.
    public float _burstSpeedMin = 0.3f;
    public float _burstSpeedMax = 0.6f;
    public float _moveSpeedMin = 0.3f;
    public float _moveSpeedMax = 0.6f;
    /// <summary>The burst lands within this many local units of the start, on x and on y.</summary>
    public float _burstRange = 200f;
    /// <summary>Each spin step turns to a random angle about z in this many seconds.</summary>
    public float _spinStepDuration = 0.1f;
    public int _spinLoops = 4;

    /// <summary>Local position of the destination.</summary>
    public Vector3 _target;
    public Action? _callback;
    public Transform? _transform;
    public bool _randomRotation;
    public float _startScale = 1f;
    public float _endScale = 1f;
    Vector3 _originalScale = Vector3.One;

    readonly Action _flightCompleted;

    public Move2DObjectToUI() => _flightCompleted = FlightCompleted;

    /// <summary>The local scale the object had before the flight; put back when it lands.</summary>
    public Vector3 OriginalScale => _originalScale;

    protected override void Awake() => _transform ??= Transform;

    /// <summary>Starts a flight to target (a local position). sourceForAnalytics is not used.</summary>
    public void SetTarget(Vector3 target, bool canBurst, string sourceForAnalytics, bool randomRotation,
        float startScale, float endScale, Action? callback)
    {
        _transform ??= Transform;
        _target = target;
        _randomRotation = randomRotation;
        _startScale = startScale;
        _endScale = endScale;
        _callback = callback;
        _originalScale = _transform.LocalScale;
        GameObject.SetActive(true);
        Fly(canBurst);
    }

    void Fly(bool canBurst)
    {
        var t = _transform!;
        var random = Engine.Random;
        Engine.Tweens.Kill(t);
        t.LocalScale = new Vector3(_startScale);
        var sequence = Engine.Tweens.Sequence();
        if (canBurst)
        {
            var p = t.LocalPosition;
            var burst = new Vector3(p.X + random.Range(-_burstRange, _burstRange), p.Y + random.Range(-_burstRange, _burstRange), 0f);
            sequence.Append(t.DOLocalMove(burst, random.Range(_burstSpeedMin, _burstSpeedMax)).SetEase(Ease.OutBack));
        }
        sequence.Append(t.DOLocalMove(_target, random.Range(_moveSpeedMin, _moveSpeedMax)).SetEase(Ease.Linear));
        sequence.Join(t.DOScale(_endScale, _moveSpeedMin).SetEase(Ease.Linear));
        if (_randomRotation)
            sequence.Join(t.DORotate(new Vector3(0f, 0f, random.Range(0f, 360f)), _spinStepDuration, RotateMode.Fast)
                .SetLoops(_spinLoops, LoopType.Incremental));
        sequence.SetTarget(t).OnComplete(_flightCompleted);
    }

    void FlightCompleted()
    {
        _callback?.Invoke();
        var t = _transform!;
        if (t.GameObject.IsDestroyed) return;
        t.LocalScale = _originalScale;
        Engine.Tweens.Kill(t);
    }
}
