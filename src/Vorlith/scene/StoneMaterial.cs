/*
 * Defines the fragment program that shades stone balls and wraps it in one shared material. The
 * program turns a point on the ball into noise coordinates, layers broad mottling, dark pits and
 * light grains onto the base colour, then applies lighting. Pattern and lighting are computed per
 * pixel from the surface point and a seed.
 */
using Vorlith.Platform;

namespace Vorlith.Scenes;

/// <summary>The stone's surface: matte mottled grey with round dark pits and a few light grains, fixed to the surface.</summary>
/// <remarks>Its own program, so jellies never pay for the noise (a software rasteriser runs both sides of a branch).</remarks>
public static class StoneMaterial
{
    /// <summary>
    /// Built once, when the type is first used, and shared by every user. Source is a compile-time
    /// constant, so its place below this property does not matter.
    /// </summary>
    public static JellyMaterial Stone { get; } = new("stone", Source);

    /// <summary>
    /// Names such as castUnit, fragSeed and lightDir are used but not declared here, so this text
    /// must be joined to code that declares them. The seed shifts the noise, giving stones
    /// different patterns. Pits are full below cell distance 0.16, half at 0.20 and gone from 0.24;
    /// a full pit keeps 1 - 0.85 * 0.45, about 62 percent, of the base colour.
    /// </summary>
    const string Source = """
        float hash(vec3 p)
        {
            p = fract(p * vec3(0.1031, 0.1030, 0.0973));
            p += dot(p, p.yxz + 33.33);
            return fract((p.x + p.y) * p.z);
        }

        // Distance to the nearest of randomly placed points: round speckles.
        float cells(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            float best = 8.0;
            for (int z = -1; z <= 1; z++)
            for (int y = -1; y <= 1; y++)
            for (int k = -1; k <= 1; k++)
            {
                vec3 g = vec3(float(k), float(y), float(z));
                vec3 o = vec3(hash(i + g), hash(i + g + 17.1), hash(i + g + 41.7));
                vec3 d = g + o - f;
                best = min(best, dot(d, d));
            }
            return sqrt(best);
        }

        float smoothNoise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x),
                           mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x),
                           mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        void main()
        {
            float coverage;
            vec3 unit = castUnit(false, coverage);
            vec3 N = normalize(fragNormals * unit);
            vec3 q = normalize(unit) * 2.6 + vec3(fragSeed * 37.0, fragSeed * 11.0, fragSeed * 23.0);
            float broad = smoothNoise(q * 1.3) * 0.6 + smoothNoise(q * 2.9) * 0.4;
            float pits = 1.0 - smoothstep(0.16, 0.24, cells(q * 2.4));
            float grains = 1.0 - smoothstep(0.08, 0.13, cells(q * 4.1 + 7.3));
            vec3 base = fragColor.rgb * (0.86 + 0.28 * broad);
            base = mix(base, base * 0.55, pits * 0.85);
            base = mix(base, min(base * 1.35 + 0.05, vec3(1.0)), grains * 0.6);
            float diff = clamp(dot(N, lightDir) * 0.8 + 0.2, 0.0, 1.0);
            float edge = 1.0 - clamp(-dot(N, viewForward), 0.0, 1.0);
            vec3 col = base * (0.30 + 0.75 * diff) + base * 0.10 * clamp(dot(N, fillDir), 0.0, 1.0);
            col += vec3(0.04) * edge * edge;
            finalColor = vec4(col, fragColor.a * coverage);
        }
        """;
}
