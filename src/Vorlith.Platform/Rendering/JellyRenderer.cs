using System.Numerics;

namespace Vorlith.Platform;

/// <summary>How a jelly sphere is shaded.</summary>
public enum JellyMaterial
{
    /// <summary>Glossy, saturated, slightly translucent candy.</summary>
    Jelly,
    /// <summary>Matte grey rock with speckles.</summary>
    Stone,
}

/// <summary>
/// A lit sphere with four blend shapes: three gentle idle wobbles and a stretch along the forward
/// axis of <see cref="StretchPivot"/>. A unit-diameter sphere at scale 1: the radius is 0.5 times
/// the object's lossy scale on each axis.
/// </summary>
public sealed class JellyRenderer : Renderer
{
    /// <summary>Blend shape indices.</summary>
    public const int IdleA = 0, IdleB = 1, IdleC = 2, Stretch = 3;
    public const int BlendShapeCount = 4;
    /// <summary>Blend shape weights run from 0 (the plain sphere) to this (the full shape).</summary>
    public const float MaxWeight = 100f;
    /// <summary>Radius of the sphere at scale 1.</summary>
    public const float BaseRadius = 0.5f;

    readonly float[] _weights = new float[BlendShapeCount];

    public Color Color { get; set; } = Color.White;
    public JellyMaterial Material { get; set; } = JellyMaterial.Jelly;

    /// <summary>Gives the stretch direction (its forward); null stretches along the jelly's own forward.</summary>
    public Transform? StretchPivot { get; set; }

    public bool Outline { get; set; }
    /// <summary>Thickness of the outline in world units, outside the sphere's surface.</summary>
    public float OutlineWidth { get; set; } = 0.06f;
    public Color OutlineColor { get; set; } = new(0.08f, 0.05f, 0.16f, 1f);

    /// <summary>The four weights, 0 to 100 each, in the order of the shape indices.</summary>
    public ReadOnlySpan<float> BlendShapeWeights => _weights;

    public float GetBlendShapeWeight(int index) => _weights[CheckIndex(index)];

    /// <summary>Sets a weight, clamped to 0..100; NaN counts as 0.</summary>
    public void SetBlendShapeWeight(int index, float weight) =>
        _weights[CheckIndex(index)] = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, MaxWeight);

    static int CheckIndex(int index) =>
        (uint)index < BlendShapeCount
            ? index
            : throw new ArgumentOutOfRangeException(nameof(index), $"A jelly has blend shapes 0 to {BlendShapeCount - 1}, not {index}.");

    /// <summary>World radius on each axis: 0.5 x lossy scale.</summary>
    public Vector3 Radii
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z)) * BaseRadius;
        }
    }

    /// <summary>Unit stretch direction in world space.</summary>
    public Vector3 StretchDirection
    {
        get
        {
            var pivot = StretchPivot is { GameObject.IsDestroyed: false } p ? p : Transform;
            var d = pivot.Forward.Normalized();
            return d == Vector3.Zero ? Vector3.UnitZ : d;
        }
    }
}
