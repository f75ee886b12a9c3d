using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// The game's fonts from content/fonts: a bold face (a file whose name has "Bold") and a regular
/// one (any other), each loaded once into a large atlas with trilinear mipmaps so text stays
/// clean from small to big. Without bundled fonts both fall back to raylib's built-in font.
/// </summary>
public sealed unsafe class RaylibFonts : IDisposable
{
    /// <summary>Glyph height in the atlas; text drawn smaller samples the mipmaps, larger stretches little.</summary>
    public const int AtlasSize = 128;

    readonly bool _ownsBold, _ownsRegular;

    public RaylibFonts() : this(Path.Combine(AppContext.BaseDirectory, "content", "fonts")) { }

    public RaylibFonts(string directory)
    {
        var (boldPath, regularPath) = FindFaces(directory);
        _ownsBold = TryLoad(boldPath ?? regularPath, out var bold);
        _ownsRegular = TryLoad(regularPath ?? boldPath, out var regular);
        Bold = _ownsBold ? bold : GetFontDefault();
        Regular = _ownsRegular ? regular : GetFontDefault();
        BoldCentre = DigitCentre(Bold);
        RegularCentre = DigitCentre(Regular);
    }

    /// <summary>The bold and the regular font file in a folder: a name with "Bold" is bold, any other is regular.</summary>
    public static (string? Bold, string? Regular) FindFaces(string directory)
    {
        string? boldPath = null, regularPath = null;
        if (!Directory.Exists(directory)) return (null, null);
        var files = Directory.GetFiles(directory);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            if (!f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && !f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) continue;
            if (Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase)) boldPath ??= f;
            else regularPath ??= f;
        }
        return (boldPath ?? regularPath, regularPath ?? boldPath);
    }

    public Font Bold { get; }
    public Font Regular { get; }
    /// <summary>True when the game's own fonts loaded (not raylib's fallback bitmap font).</summary>
    public bool IsBundled => _ownsBold || _ownsRegular;
    /// <summary>Height of the middle of the digits below the top of a line, per pixel of font size.</summary>
    public float BoldCentre { get; }
    public float RegularCentre { get; }

    public Font Get(bool bold) => bold ? Bold : Regular;
    public float CentreOf(bool bold) => bold ? BoldCentre : RegularCentre;

    static bool TryLoad(string? path, out Font font)
    {
        font = default;
        if (path == null) return false;
        // What LoadFontEx does, with the atlas's mipmaps averaged on the CPU (see MipChain).
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        const int count = 95, padding = 4;
        GlyphInfo* glyphs;
        fixed (byte* data = file) glyphs = LoadFontData(data, file.Length, AtlasSize, null, count, FontType.Default);
        if (glyphs == null) return false;
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, count, AtlasSize, padding, 0);
        if (atlas.Data == null || recs == null)
        {
            UnloadFontData(glyphs, count);
            return false;
        }
        var pixels = new byte[GetPixelDataSize(atlas.Width, atlas.Height, atlas.Format)];
        new ReadOnlySpan<byte>(atlas.Data, pixels.Length).CopyTo(pixels);
        int channels = pixels.Length / (atlas.Width * atlas.Height);
        var texture = MipChain.Load(pixels, atlas.Width, atlas.Height, channels);
        UnloadImage(atlas);
        font = new Font { BaseSize = AtlasSize, GlyphCount = count, GlyphPadding = padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        if (!IsFontValid(font)) return false;
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    /// <summary>Where the digits' visual middle sits, so numbers centre on their point exactly.</summary>
    static float DigitCentre(Font font)
    {
        if (font.BaseSize <= 0 || font.GlyphCount <= 0) return 0.5f;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            if (font.Glyphs[i].Value != '0') continue;
            return (font.Glyphs[i].OffsetY + font.Recs[i].Height * 0.5f) / font.BaseSize;
        }
        return 0.5f;
    }

    public void Dispose()
    {
        if (_ownsBold) UnloadFont(Bold);
        if (_ownsRegular) UnloadFont(Regular);
    }
}
