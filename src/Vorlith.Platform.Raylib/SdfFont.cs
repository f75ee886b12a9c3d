using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// A signed-distance atlas of a font's printable ASCII glyphs, made once at start-up: glyphs are
/// rasterised large, their exact distance transform taken, then halved. Text drawn from it is
/// sharp at any size, and outlines come from the same texture in one pass.
/// </summary>
/// <remarks>
/// Atlas values are 0.5 on the glyph's edge, rising to 1 at <see cref="Spread"/> atlas pixels
/// inside and falling to 0 as far outside. Raylib's own distance fonts reach only two pixels,
/// too little for the thick outlines labels use, hence this.
/// </remarks>
internal sealed unsafe class SdfFont : IDisposable
{
    public const int First = 32, Last = 126;
    /// <summary>Glyph size the outlines are traced at; the atlas holds half of it.</summary>
    const int SourceSize = 128;
    const int Downsample = 2;
    /// <summary>Distance range each side of the edge, in source pixels: a fifth of the size.</summary>
    const int SourceSpread = 26;
    const int AtlasWidth = 1024;

    public readonly struct Glyph
    {
        public Glyph(float x, float y, float w, float h, float offsetX, float offsetY, float advance)
        {
            X = x; Y = y; W = w; H = h; OffsetX = offsetX; OffsetY = offsetY; Advance = advance;
        }

        /// <summary>Rectangle in the atlas, in atlas pixels.</summary>
        public float X { get; }
        public float Y { get; }
        public float W { get; }
        public float H { get; }
        /// <summary>Where the rectangle sits from the pen (top of the line), in atlas pixels.</summary>
        public float OffsetX { get; }
        public float OffsetY { get; }
        public float Advance { get; }
    }

    readonly Glyph[] _glyphs;

    SdfFont(Texture2D atlas, Glyph[] glyphs, float digitCentre)
    {
        Atlas = atlas;
        _glyphs = glyphs;
        DigitCentre = digitCentre;
    }

    public Texture2D Atlas { get; }
    /// <summary>Line height of the atlas glyphs in atlas pixels.</summary>
    public float BaseSize => SourceSize / (float)Downsample;
    /// <summary>Distance range each side of the edge, in atlas pixels.</summary>
    public float Spread => SourceSpread / (float)Downsample;
    /// <summary>Middle of the digits below the top of a line, per pixel of font size.</summary>
    public float DigitCentre { get; }

    /// <summary>The glyph of a character; characters outside printable ASCII show '?'.</summary>
    public ref readonly Glyph this[char c] => ref _glyphs[c >= First && c <= Last ? c - First : '?' - First];

    /// <summary>Builds the atlas from a font file; null when the file cannot be read or traced.</summary>
    public static SdfFont? Load(string path)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }

        const int count = Last - First + 1;
        GlyphInfo* info;
        fixed (byte* data = file) info = LoadFontData(data, file.Length, SourceSize, null, count, FontType.Default);
        if (info == null) return null;
        try
        {
            var cells = new (byte[] Data, int W, int H)[count];
            var glyphs = new Glyph[count];
            // Each glyph's distance field stands alone, so they are traced on all cores.
            nint infoAddress = (nint)info;
            Parallel.For(0, count, i => cells[i] = Trace(((GlyphInfo*)infoAddress)[i].Image));

            // Shelf packing, one pixel of clear border round each glyph.
            int x = 1, y = 1, shelf = 0;
            var places = new (int X, int Y)[count];
            for (int i = 0; i < count; i++)
            {
                var (_, w, h) = cells[i];
                if (x + w + 1 > AtlasWidth) { x = 1; y += shelf + 1; shelf = 0; }
                places[i] = (x, y);
                x += w + 1;
                shelf = Math.Max(shelf, h);
            }
            int height = 1;
            while (height < y + shelf + 1) height *= 2;

            var pixels = new byte[AtlasWidth * height];
            float digitCentre = 0.5f;
            for (int i = 0; i < count; i++)
            {
                var (data, w, h) = cells[i];
                var (px, py) = places[i];
                for (int row = 0; row < h; row++) Array.Copy(data, row * w, pixels, (py + row) * AtlasWidth + px, w);
                var g = info[i];
                float pad = SourceSpread / (float)Downsample;
                glyphs[i] = new Glyph(px, py, w, h, g.OffsetX / (float)Downsample - pad, g.OffsetY / (float)Downsample - pad,
                    (g.AdvanceX > 0 ? g.AdvanceX : g.Image.Width) / (float)Downsample);
                if (First + i == '0') digitCentre = (g.OffsetY + g.Image.Height * 0.5f) / SourceSize;
            }

            var atlas = MipChain.Load(pixels, AtlasWidth, height, 1);
            SetTextureFilter(atlas, TextureFilter.Trilinear);
            SetTextureWrap(atlas, TextureWrap.Clamp);
            return new SdfFont(atlas, glyphs, digitCentre);
        }
        finally
        {
            UnloadFontData(info, count);
        }
    }

    /// <summary>The halved distance field of one glyph's coverage image, padded by the spread.</summary>
    static (byte[] Data, int W, int H) Trace(Raylib_cs.Image image)
    {
        int gw = Math.Max(0, image.Width), gh = Math.Max(0, image.Height);
        int w = gw + 2 * SourceSpread, h = gh + 2 * SourceSpread;
        // Round the padded size up so it halves exactly.
        w += w % Downsample; h += h % Downsample;
        var coverage = new float[w * h];
        var src = (byte*)image.Data;
        if (src != null && image.Format == PixelFormat.UncompressedGrayscale)
            for (int y = 0; y < gh; y++)
                for (int x = 0; x < gw; x++)
                    coverage[(y + SourceSpread) * w + x + SourceSpread] = src[y * gw + x] / 255f;

        var outside = DistanceTo(coverage, w, h, inside: true);   // from each pixel to the nearest inked one
        var inside = DistanceTo(coverage, w, h, inside: false);   // from each pixel to the nearest clear one
        var signed = new float[w * h];
        for (int i = 0; i < signed.Length; i++)
        {
            float c = coverage[i];
            // Pixel centres give whole-pixel distances; an edge pixel's coverage says where the edge really is.
            signed[i] = c > 0f && c < 1f ? 0.5f - c
                : c >= 0.5f ? 0.5f - MathF.Sqrt(inside[i])
                : MathF.Sqrt(outside[i]) - 0.5f;
        }

        int ow = w / Downsample, oh = h / Downsample;
        var result = new byte[ow * oh];
        float range = 2f * SourceSpread;
        for (int y = 0; y < oh; y++)
            for (int x = 0; x < ow; x++)
            {
                float sum = 0f;
                for (int dy = 0; dy < Downsample; dy++)
                    for (int dx = 0; dx < Downsample; dx++)
                        sum += signed[(y * Downsample + dy) * w + x * Downsample + dx];
                float d = sum / (Downsample * Downsample);
                result[y * ow + x] = RaylibSpace.Byte(0.5f - d / range);
            }
        return (result, ow, oh);
    }

    /// <summary>Squared distance from every pixel to the nearest pixel of the given kind (exact, Felzenszwalb and Huttenlocher).</summary>
    static float[] DistanceTo(float[] coverage, int w, int h, bool inside)
    {
        const float far = 1e20f;
        var grid = new float[w * h];
        for (int i = 0; i < grid.Length; i++) grid[i] = (coverage[i] >= 0.5f) == inside ? 0f : far;
        int n = Math.Max(w, h);
        var f = new float[n];
        var d = new float[n];
        var v = new int[n];
        var z = new float[n + 1];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) f[y] = grid[y * w + x];
            Pass(f, d, v, z, h);
            for (int y = 0; y < h; y++) grid[y * w + x] = d[y];
        }
        for (int y = 0; y < h; y++)
        {
            Array.Copy(grid, y * w, f, 0, w);
            Pass(f, d, v, z, w);
            Array.Copy(d, 0, grid, y * w, w);
        }
        return grid;
    }

    /// <summary>One-dimensional squared distance transform: the lower envelope of parabolas.</summary>
    static void Pass(float[] f, float[] d, int[] v, float[] z, int n)
    {
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2f * q - 2f * v[k]);
            while (s <= z[k])
            {
                k--;
                s = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2f * q - 2f * v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            float dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }

    public void Dispose() => UnloadTexture(Atlas);
}
