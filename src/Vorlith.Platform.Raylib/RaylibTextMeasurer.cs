using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// Text metrics of the game's fonts, for the interface's layout and link tests: the same glyph
/// advances the interface draws with, so text lands where the layout put it.
/// </summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    /// <summary>Line distance per pixel of font size.</summary>
    public const float LineHeightPerSize = 1.2f;

    /// <summary>Advance of a tick mark, which the fonts lack and the interface draws itself, per pixel of size.</summary>
    public const float TickAdvance = 0.86f;
    public const char Tick = '\u2713';

    readonly Face _regular, _bold;

    public RaylibTextMeasurer(RaylibFonts fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        // Raylib's bitmap font sets glyphs edge to edge; it wants a tenth of its size between them.
        float spacing = fonts.IsBundled ? 0f : 0.1f;
        _regular = new Face(fonts.Regular, spacing);
        _bold = new Face(fonts.Bold, spacing);
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var face = bold ? _bold : _regular;
        float w = 0f;
        for (int i = 0; i < text.Length; i++) w += face.Advance(text[i]);
        return w * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineHeightPerSize;

    /// <summary>Advance of one character per pixel of font size.</summary>
    public float Advance(char c, bool bold) => (bold ? _bold : _regular).Advance(c);

    /// <summary>Does the font draw this character itself (the tick is drawn as a shape)?</summary>
    public bool HasGlyph(char c, bool bold) => (bold ? _bold : _regular).Has(c);

    /// <summary>Advances of one font, per pixel of size; a table for ASCII, a lookup for the rest.</summary>
    sealed unsafe class Face
    {
        readonly Font _font;
        readonly float _spacing;
        readonly float[] _ascii = new float[128];
        readonly bool[] _asciiHas = new bool[128];

        public Face(Font font, float spacing)
        {
            _font = font;
            _spacing = spacing;
            for (int c = 0; c < 128; c++)
            {
                _asciiHas[c] = Lookup(c, out _ascii[c]);
            }
        }

        public float Advance(char c)
        {
            if (c < 128) return _ascii[c];
            if (c == Tick && !Has(c)) return TickAdvance;
            Lookup(c, out float advance);
            return advance;
        }

        public bool Has(char c)
        {
            if (c < 128) return _asciiHas[c];
            return Lookup(c, out _);
        }

        bool Lookup(int codepoint, out float advance)
        {
            advance = 0f;
            if (_font.BaseSize <= 0 || _font.GlyphCount <= 0) return false;
            if (codepoint < 32) return false; // control characters take no room
            // Missing characters come back as the font's '?', which is also what raylib draws for them.
            int index = GetGlyphIndex(_font, codepoint);
            var glyph = _font.Glyphs[index];
            float px = glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[index].Width;
            advance = px / _font.BaseSize + _spacing;
            return glyph.Value == codepoint;
        }
    }
}
