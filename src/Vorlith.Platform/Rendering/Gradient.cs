namespace Vorlith.Platform;

/// <summary>A colour at a time from 0 to 1 of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha at a time from 0 to 1 of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>How a gradient goes from one key to the next.</summary>
public enum GradientMode
{
    /// <summary>Linear blend between neighbouring keys.</summary>
    Blend,
    /// <summary>Each key holds until the next one; a step function.</summary>
    Fixed,
}

/// <summary>
/// Colour over a 0-to-1 range: colour keys and alpha keys evaluated separately, so a colour ramp
/// and a fade can be set apart. Used by lines along their length and by particles over their life.
/// </summary>
/// <remarks>
/// Keys are kept sorted by time; times outside 0 to 1 are clamped. Before the first key the first
/// value holds, after the last the last. A gradient without keys is opaque white.
/// </remarks>
public sealed class Gradient
{
    static readonly GradientColorKey[] WhiteColor = { new(Color.White, 0f) };
    static readonly GradientAlphaKey[] OpaqueAlpha = { new(1f, 0f) };

    GradientColorKey[] _colorKeys = WhiteColor;
    GradientAlphaKey[] _alphaKeys = OpaqueAlpha;

    /// <summary>Opaque white.</summary>
    public Gradient() { }

    public Gradient(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys) => SetKeys(colorKeys, alphaKeys);

    public GradientMode Mode { get; set; } = GradientMode.Blend;
    public ReadOnlySpan<GradientColorKey> ColorKeys => _colorKeys;
    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>One colour everywhere (alpha from the colour).</summary>
    public static Gradient Constant(Color color) =>
        new(new[] { new GradientColorKey(color, 0f) }, new[] { new GradientAlphaKey(color.A, 0f) });

    /// <summary>From one colour to another, alpha included.</summary>
    public static Gradient Between(Color from, Color to) =>
        new(new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
            new[] { new GradientAlphaKey(from.A, 0f), new GradientAlphaKey(to.A, 1f) });

    /// <summary>Replaces the keys (copied and sorted by time). Empty lists give white and opaque.</summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys)
    {
        _colorKeys = colorKeys.IsEmpty ? WhiteColor : Sorted(colorKeys, static k => k.Time, static (k, t) => k with { Time = t });
        _alphaKeys = alphaKeys.IsEmpty ? OpaqueAlpha : Sorted(alphaKeys, static k => k.Time, static (k, t) => k with { Time = t });
    }

    static T[] Sorted<T>(ReadOnlySpan<T> keys, Func<T, float> time, Func<T, float, T> withTime)
    {
        var copy = new T[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            float t = time(keys[i]);
            copy[i] = withTime(keys[i], float.IsNaN(t) ? 0f : MathX.Clamp01(t));
        }
        // Insertion sort: stable, so keys at the same time keep the order they were given in.
        for (int i = 1; i < copy.Length; i++)
        {
            var k = copy[i];
            int j = i - 1;
            while (j >= 0 && time(copy[j]) > time(k)) { copy[j + 1] = copy[j]; j--; }
            copy[j + 1] = k;
        }
        return copy;
    }

    /// <summary>The colour at t (clamped to 0..1), its alpha from the alpha keys.</summary>
    public Color Evaluate(float t)
    {
        t = float.IsNaN(t) ? 0f : MathX.Clamp01(t);
        var c = EvaluateColor(t);
        return new Color(c.R, c.G, c.B, EvaluateAlpha(t));
    }

    Color EvaluateColor(float t)
    {
        var keys = _colorKeys;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (t > b.Time) continue;
            var a = keys[i - 1];
            if (Mode == GradientMode.Fixed) return t < b.Time ? a.Color : b.Color;
            float span = b.Time - a.Time;
            return span <= 0f ? b.Color : Color.LerpUnclamped(a.Color, b.Color, (t - a.Time) / span);
        }
        return keys[^1].Color;
    }

    float EvaluateAlpha(float t)
    {
        var keys = _alphaKeys;
        if (t <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (t > b.Time) continue;
            var a = keys[i - 1];
            if (Mode == GradientMode.Fixed) return t < b.Time ? a.Alpha : b.Alpha;
            float span = b.Time - a.Time;
            return span <= 0f ? b.Alpha : a.Alpha + (b.Alpha - a.Alpha) * (t - a.Time) / span;
        }
        return keys[^1].Alpha;
    }
}
