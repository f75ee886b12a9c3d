using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// The jelly look as a map from a surface normal (in the camera's frame) to three weights: how
/// much of the deep shade, of the body colour and of white light a point shows. The lights follow
/// the camera, so the map is painted once and each pixel of a jelly costs one texture read
/// instead of the whole lighting model.
/// </summary>
/// <remarks>
/// The model: a key light above-left and in front, a dim fill from below-right. The body wraps
/// from a saturated deep shade into its colour, light scattered through it glows at the far edge,
/// a soft rim brightens the silhouette, and a crisp gloss spot, a broad sheen and a small bounce
/// highlight sit on top. The colour is deep x R + body x G + 2 x B.
/// </remarks>
internal static unsafe class JellyShading
{
    const int Size = 256;

    /// <summary>Light directions in the camera's frame: x right, y up, z towards the viewer.</summary>
    public static readonly Vector3 Key = Vector3.Normalize(new Vector3(-0.55f, 0.75f, 0.45f));
    public static readonly Vector3 Fill = Vector3.Normalize(new Vector3(0.6f, -0.55f, 0.35f));
    /// <summary>Light bounced up from below-right, low across the surface: a small reflection near the rim.</summary>
    static readonly Vector3 Bounce = Vector3.Normalize(new Vector3(0.7f, -0.6f, 0.05f));

    /// <summary>A camera-frame direction in raylib space for a view.</summary>
    public static Vector3 ToWorld(Vector3 d, in CameraView view) =>
        Vector3.Normalize(d.X * view.Right + d.Y * view.Up - d.Z * view.Forward);

    public static Texture2D Paint()
    {
        var pixels = new Raylib_cs.Color[Size * Size];
        for (int j = 0; j < Size; j++)
            for (int i = 0; i < Size; i++)
            {
                float x = (i + 0.5f) / Size * 2f - 1f, y = (j + 0.5f) / Size * 2f - 1f;
                float rr = x * x + y * y;
                // Outside the disc only the silhouette's anti-aliased fringe samples: use the edge normal.
                var n = rr < 1f ? new Vector3(x, y, MathF.Sqrt(1f - rr)) : Vector3.Normalize(new Vector3(x, y, 0f));
                var (deep, body, white) = Weights(n);
                pixels[j * Size + i] = new Raylib_cs.Color(RaylibSpace.Byte(deep), RaylibSpace.Byte(body), RaylibSpace.Byte(white * 0.5f), (byte)255);
            }
        return SpriteTextures.UploadPlain(pixels, Size, Size);
    }

    /// <summary>The three weights for a unit normal seen along -z.</summary>
    public static (float Deep, float Body, float White) Weights(Vector3 n)
    {
        var v = Vector3.UnitZ;
        float ndv = Math.Clamp(Vector3.Dot(n, v), 0f, 1f);
        float ndl = Vector3.Dot(n, Key);
        float edge = 1f - ndv;

        float wrap = Math.Clamp((ndl + 0.45f) / 1.45f, 0f, 1f);
        float through = edge * MathF.Sqrt(edge) * Math.Clamp(Vector3.Dot(n, Fill) * 0.6f + 0.4f, 0f, 1f);
        float glow = through * 0.55f + 0.10f * ndv * ndv;
        float rim = edge * edge * edge * 0.35f * Math.Clamp(ndl + 0.6f, 0f, 1f);

        float nh = MathF.Max(Vector3.Dot(n, Vector3.Normalize(Key + v)), 0f);
        float gloss = SmoothStep(0.955f, 0.985f, nh);
        float sheen = MathF.Pow(nh, 18f) * 0.22f;
        float bounce = SmoothStep(0.975f, 0.995f, MathF.Max(Vector3.Dot(n, Vector3.Normalize(Bounce + v)), 0f)) * 0.16f;

        // mix(mix(deep, body, wrap) + body x glow, body x 0.45 + 0.55, rim) + white light.
        float deep = (1f - rim) * (1f - wrap);
        float body = (1f - rim) * (wrap + glow) + 0.45f * rim;
        float white = 0.55f * rim + gloss * 0.95f + sheen + bounce;
        return (deep, body, white);
    }

    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
