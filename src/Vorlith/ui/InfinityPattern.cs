using System.Numerics;
using Vorlith.Platform;

namespace Vorlith;

/// <summary>
/// Moves an object along a figure eight about where it started, on the time since the level loaded:
/// x = start.x + xScale sin(speed t / 2), y = start.y - yScale sin(speed t).
/// </summary>
public sealed class InfinityPattern : Component
{
    public float _speed = 5f;
    public float _xScale = 3f;
    public float _yScale = 1f;
    Vector3 _startPos;
    public Transform? _transform;

    /// <summary>The local position kept on start; the centre of the eight.</summary>
    public Vector3 StartPosition => _startPos;

    protected override void Awake() => _transform ??= Transform;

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
