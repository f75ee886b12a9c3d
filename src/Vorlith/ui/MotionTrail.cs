using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// A trail behind a moving object: the positions it passed through in the last <see cref="time"/> seconds,
/// drawn by the <see cref="LineRenderer"/> on the same object (added when missing). Setting the time to
/// zero or below empties the trail; a positive time lets it grow again from where the object is.
/// </summary>
public sealed class MotionTrail : Component
{
    /// <summary>Seconds a point stays in the trail.</summary>
    public float time = 0.5f;
    /// <summary>A new point is added once the object has moved this far from the last one.</summary>
    public float _minVertexDistance = 0.05f;
    /// <summary>Most points kept; the oldest go first.</summary>
    public int _maxPoints = 256;
    public LineRenderer? _line;

    Vector3[] _points = Array.Empty<Vector3>();
    double[] _stamps = Array.Empty<double>();
    int _count;

    public int PointCount => _count;
    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _count);

    protected override void Awake()
    {
        _line ??= GetComponent<LineRenderer>() ?? GameObject.AddComponent<LineRenderer>();
        int capacity = Math.Clamp(_maxPoints, 2, LineRenderer.MaxPositions);
        _points = new Vector3[capacity];
        _stamps = new double[capacity];
    }

    /// <summary>Empties the trail at once.</summary>
    public void Clear()
    {
        _count = 0;
        _line?.SetPositions(ReadOnlySpan<Vector3>.Empty);
    }

    protected override void LateUpdate()
    {
        double now = Time.Time;
        int expired = 0;
        while (expired < _count && (time <= 0f || now - _stamps[expired] > time)) expired++;
        if (expired > 0) Drop(expired);

        if (time > 0f)
        {
            var p = Transform.Position;
            if (_count == 0 || Vector3.Distance(p, _points[_count - 1]) >= _minVertexDistance)
            {
                if (_count == _points.Length) Drop(1);
                _points[_count] = p;
                _stamps[_count] = now;
                _count++;
            }
        }
        _line?.SetPositions(Points);
    }

    void Drop(int n)
    {
        Array.Copy(_points, n, _points, 0, _count - n);
        Array.Copy(_stamps, n, _stamps, 0, _count - n);
        _count -= n;
    }
}
