using System.Numerics;

namespace Vorlith.Platform;

/// <summary>How a jelly sphere is shaded: the built-in candy, or a surface the game writes itself.</summary>
/// <remarks>
/// The backend ray-casts the sphere and hands a material's fragment code what it found; the code
/// writes the pixel. <see cref="FragmentSource"/> is GLSL 330 placed after the shared part, and
/// defines <c>void main()</c>. It may use <c>vec3 castUnit(bool farSide, out float coverage)</c>
/// (the hit on the unit sphere, discarding pixels off the silhouette, and setting the depth),
/// <c>fragNormals</c> (unit-sphere point to normal), <c>fragColor</c> (the renderer's colour),
/// <c>fragSeed</c> (0 to 1, the same for one renderer while it lives), the uniforms
/// <c>lightDir</c>, <c>fillDir</c>, <c>viewForward</c>, <c>viewRight</c>, <c>viewUp</c> and the
/// shading map <c>shading</c>, and writes <c>finalColor</c>. Each material is one program, compiled
/// when it is first drawn; one that does not compile is drawn as the candy.
/// </remarks>
public sealed class JellyMaterial
{
    /// <summary>Glossy, saturated, slightly translucent candy: the backend's own.</summary>
    public static JellyMaterial Jelly { get; } = new("jelly");

    JellyMaterial(string name) => Name = name;

    public JellyMaterial(string name, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        Name = name;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }
    /// <summary>Null for the built-in candy.</summary>
    public string? FragmentSource { get; }

    public override string ToString() => Name;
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
    JellyMaterial _material = JellyMaterial.Jelly;
    /// <summary>Null puts back the built-in candy.</summary>
    public JellyMaterial Material
    {
        get => _material;
        set => _material = value ?? JellyMaterial.Jelly;
    }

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
