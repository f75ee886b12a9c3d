/*
 * Measures how far apart the palette's colours look by sending each pair through Simulate, Lab and
 * Distance, once per matrix. The identity matrix comes first, so normal vision takes the same path
 * as the colour-blind cases. A second test ties palette order to the JellyTypes values, which the
 * failure message relies on when it casts an index to a type.
 */
using Vorlith.Platform;

namespace Vorlith.Tests.Scene;

/// <summary>The jelly colours stay apart for colour-blind players: a changed colour that brings two together fails here.</summary>
public class JellyPaletteTests
{
    // Machado, Oliveira and Fernandes (2009), full severity, on linear RGB.
    static readonly float[][,] Simulations =
    {
        new float[,] { { 1f, 0f, 0f }, { 0f, 1f, 0f }, { 0f, 0f, 1f } },
        new float[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        new float[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
        new float[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } },
    };
    /// <summary>
    /// Parallel to Simulations by index: a matrix added or moved there needs the same change here.
    /// </summary>
    static readonly string[] SimulationNames = { "normal vision", "protanopia", "deuteranopia", "tritanopia" };

    [Fact]
    public void Every_pair_of_jelly_colours_stays_30_CIELAB_units_apart_under_each_kind_of_colour_blindness()
    {
        var colours = JellyPalette.Colours;
        for (int s = 0; s < Simulations.Length; s++)
            for (int a = 0; a < colours.Count; a++)
                for (int b = a + 1; b < colours.Count; b++)
                {
                    float distance = Distance(Lab(Simulate(colours[a], Simulations[s])), Lab(Simulate(colours[b], Simulations[s])));
                    Assert.True(distance >= 30f,
                        $"{(JellyTypes)a} and {(JellyTypes)b} are only {distance:F1} apart under {SimulationNames[s]}");
                }
    }

    [Fact]
    public void Each_type_has_its_colour_and_only_stones_are_rock()
    {
        for (int i = 0; i < JellyTypesExtensions.ColourCount; i++)
            Assert.Equal(JellyPalette.Colours[i], JellyPalette.For((JellyTypes)i));
        Assert.Equal(JellyPalette.Stone, JellyPalette.For(JellyTypes.StoneBall));
        Assert.Equal(StoneMaterial.Stone, JellyPalette.MaterialFor(JellyTypes.StoneBall));
        Assert.Equal(JellyMaterial.Jelly, JellyPalette.MaterialFor(JellyTypes.ChainBall));
        Assert.Equal(JellyMaterial.Jelly, JellyPalette.MaterialFor(JellyTypes.Red));
    }

    /// <summary>
    /// Linear and Gamma are the sRGB decoding and encoding curves and undo each other. The matrices
    /// and the Lab sums need linear values, while colours pass between the methods encoded.
    /// </summary>
    static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    static float Gamma(float c) => c <= 0.0031308f ? 12.92f * c : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;

    static (float R, float G, float B) Simulate(Color c, float[,] m)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        // A row can leave the 0 to 1 range, so it is clamped before encoding. Pure blue under the
        // second matrix gives -0.205 for red and 1.052 for blue, which become 0 and 1.
        float Row(int i) => Gamma(Math.Clamp(m[i, 0] * r + m[i, 1] * g + m[i, 2] * b, 0f, 1f));
        return (Row(0), Row(1), Row(2));
    }

    /// <summary>
    /// Takes an encoded colour and scales X and Z by the white point. White gives x, y and z of
    /// about 1, so L is 100 with A and B near 0; black gives L 0.
    /// </summary>
    static (float L, float A, float B) Lab((float R, float G, float B) c)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        // The straight piece near zero replaces the cube root, whose slope grows without bound
        // there.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return (116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    /// <summary>
    /// Plain Euclidean distance, so black against white is about 100 and the limit of 30 is on that
    /// scale.
    /// </summary>
    static float Distance((float L, float A, float B) p, (float L, float A, float B) q) =>
        MathF.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));
}
