using System.Collections.Immutable;
using Vorlith.Platform;

namespace Vorlith;

/// <summary>One stop of a colour gradient: a position from 0 to 1 and its colour.</summary>
public readonly record struct GradientKey(float time, Color color);

/// <summary>A colour gradient of designer data: keys in order of time, colours blended linearly between them.</summary>
public sealed class ColorGradient
{
    public ColorGradient(ImmutableArray<GradientKey> keys)
    {
        if (keys.IsDefaultOrEmpty) throw new ArgumentException("a gradient needs at least one key", nameof(keys));
        Keys = keys;
    }

    public ImmutableArray<GradientKey> Keys { get; }

    /// <summary>The colour at t (0 to 1); before the first key its colour, after the last key its colour.</summary>
    public Color Evaluate(float t)
    {
        var keys = Keys;
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            float span = keys[i].time - keys[i - 1].time;
            float f = span <= 0f ? 1f : (t - keys[i - 1].time) / span;
            return Color.LerpUnclamped(keys[i - 1].color, keys[i].color, f);
        }
        return keys[^1].color;
    }
}
