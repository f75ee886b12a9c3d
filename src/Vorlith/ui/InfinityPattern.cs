using System.Collections;
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// Moves an object along a figure eight about where it started, on the time since the level loaded:
/// x = start.x + xScale sin(speed t / 2), y = start.y - yScale sin(speed t). On enable the trail is
/// emptied for a moment, so a re-enabled object does not draw a streak from where it was.
/// </summary>
public sealed class InfinityPattern : Component
{
    public float _speed = 5f;
    public float _xScale = 3f;
    public float _yScale = 1f;
    public MotionTrail? _trail;
    /// <summary>Real seconds the trail stays off after an enable.</summary>
    public float _trailClearDuration = 0.1f;
    Vector3 _startPos;
    public Transform? _transform;

    /// <summary>The local position kept on start; the centre of the eight.</summary>
    public Vector3 StartPosition => _startPos;

    float _trailTime;
    bool _trailCleared;
    WaitForSecondsRealtime? _trailWait;

    protected override void Awake() => _transform ??= Transform;

    protected override void OnEnable()
    {
        if (_trail is not { IsDestroyed: false } trail) return;
        // A second enable while still cleared keeps the time saved by the first.
        if (!_trailCleared) _trailTime = trail.time;
        _trailCleared = true;
        trail.time = -1f;
        trail.Clear();
        if (_trailWait == null || _trailWait.Seconds != _trailClearDuration) _trailWait = new WaitForSecondsRealtime(_trailClearDuration);
        StartCoroutine(RestoreTrail());
    }

    IEnumerator RestoreTrail()
    {
        yield return _trailWait;
        if (_trail is { IsDestroyed: false } trail) trail.time = _trailTime;
        _trailCleared = false;
    }

    protected override void Start() => _startPos = _transform!.LocalPosition;

    protected override void Update()
    {
        float t = (float)Time.TimeSinceLevelLoad;
        _transform!.LocalPosition = new Vector3(
            _startPos.X + _xScale * MathF.Sin(0.5f * _speed * t),
            _startPos.Y - _yScale * MathF.Sin(_speed * t),
            _startPos.Z);
    }
}
