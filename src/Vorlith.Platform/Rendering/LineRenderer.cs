using System.Numerics;

namespace Vorlith.Platform;

/// <summary>
/// A polyline through world-space points, drawn as a camera-facing strip whose colour follows
/// <see cref="ColorGradient"/> along its length (0 at the first point, 1 at the last).
/// </summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>Upper bound on points, so a bad count cannot exhaust memory.</summary>
    public const int MaxPositions = 65536;

    Vector3[] _positions = Array.Empty<Vector3>();
    int _count;

    /// <summary>Room for this many points without changing the points in use, so a line that grows to it later builds nothing.</summary>
    public void Reserve(int count)
    {
        if (count > _positions.Length && count <= MaxPositions) Array.Resize(ref _positions, count);
    }

    /// <summary>Points in use. Growing keeps the existing points and adds points at the origin.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0 || value > MaxPositions)
                throw new ArgumentOutOfRangeException(nameof(value), $"A line holds 0 to {MaxPositions} points, not {value}.");
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            if (value > _count) Array.Clear(_positions, _count, value - _count);
            _count = value;
        }
    }

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    public Vector3 GetPosition(int index) => _positions[CheckIndex(index)];
    public void SetPosition(int index, Vector3 position) => _positions[CheckIndex(index)] = position;

    /// <summary>Replaces every point; the count becomes the span's length.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    int CheckIndex(int index) =>
        (uint)index < (uint)_count
            ? index
            : throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} of a line with {_count} points.");

    /// <summary>Width in world units at the first point.</summary>
    public float StartWidth { get; set; } = 0.1f;
    /// <summary>Width in world units at the last point.</summary>
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>One width for the whole line (reads the start width).</summary>
    public float Width
    {
        get => StartWidth;
        set { StartWidth = value; EndWidth = value; }
    }

    public Gradient ColorGradient { get; set; } = new();

    /// <summary>Width at t from 0 (first point) to 1 (last point).</summary>
    public float WidthAt(float t) => MathX.Lerp(StartWidth, EndWidth, t);
}
