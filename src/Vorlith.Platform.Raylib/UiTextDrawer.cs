using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// Draws an interface label where its layout placed the pieces: each run in its colour and face,
/// a soft drop shadow and an outline under the text, lines centred on the middle of the digits.
/// </summary>
/// <remarks>
/// Glyphs are drawn one by one from the piece's own string with the measurer's advances, so nothing
/// is encoded or allocated per frame and the drawn text has exactly the measured width. A tick mark
/// the fonts lack is drawn as a shape.
/// </remarks>
internal sealed class UiTextDrawer
{
    // Taps of a soft shadow: the middle and four diagonals half the softness away.
    static readonly Vector2[] ShadowTaps = { new(0f, 0f), new(-0.5f, -0.5f), new(0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f) };
    static readonly Vector2[] OutlineRing = MakeRing(12);

    readonly RaylibFonts _fonts;
    readonly RaylibTextMeasurer _measurer;
    readonly UiShapes _shapes;

    public UiTextDrawer(RaylibFonts fonts, RaylibTextMeasurer measurer, UiShapes shapes)
    {
        _fonts = fonts;
        _measurer = measurer;
        _shapes = shapes;
    }

    static Vector2[] MakeRing(int steps)
    {
        var ring = new Vector2[steps];
        for (int i = 0; i < steps; i++)
        {
            float a = MathF.Tau * i / steps;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return ring;
    }

    public void Draw(TextLabel label, in UiDrawItem item, float screenHeight)
    {
        if (item.Color.A <= 0f) return;
        var layout = label.GetLayout(_measurer);
        var pieces = layout.Pieces;
        if (pieces.Count == 0) return;
        var runs = label.Runs;
        var scale = label.RectTransform.PixelScale;
        scale = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        float alpha = item.Color.A;

        if (label.Shadow is { } shadow && shadow.Color.A > 0f)
        {
            var offset = new Vector2(shadow.Offset.X * scale.X, -shadow.Offset.Y * scale.Y);
            float soft = shadow.Softness * scale.Y;
            float a = shadow.Color.A * alpha;
            int taps = soft >= 0.75f ? ShadowTaps.Length : 1;
            // Taps overlap in the middle: each takes the share that adds up to the shadow's alpha there.
            float tapAlpha = taps == 1 ? a : 1f - MathF.Pow(1f - MathF.Min(a, 0.999f), 1f / taps);
            var colour = RaylibUi.ToRaylib(shadow.Color with { A = tapAlpha });
            for (int t = 0; t < taps; t++)
                DrawPieces(label, pieces, runs, scale, screenHeight, offset + ShadowTaps[t] * soft, colour, useRunColours: false, item, soft * 0.5f);
        }

        if (label.OutlineWidth > 0f && label.OutlineColor.A > 0f)
        {
            float width = label.OutlineWidth * scale.Y;
            var colour = RaylibUi.ToRaylib(label.OutlineColor with { A = label.OutlineColor.A * alpha });
            int steps = width <= 2f ? 8 : OutlineRing.Length;
            for (int s = 0; s < steps; s++)
            {
                var dir = steps == OutlineRing.Length ? OutlineRing[s] : OutlineRing[s * OutlineRing.Length / steps];
                DrawPieces(label, pieces, runs, scale, screenHeight, dir * width, colour, useRunColours: false, item, 0f);
            }
        }

        DrawPieces(label, pieces, runs, scale, screenHeight, Vector2.Zero, default, useRunColours: true, item, 0f);
    }

    void DrawPieces(TextLabel label, IReadOnlyList<TextPiece> pieces, IReadOnlyList<TextRun> runs, Vector2 scale, float screenHeight,
        Vector2 offset, Raylib_cs.Color fixedColour, bool useRunColours, in UiDrawItem item, float blur)
    {
        float groupAlpha = -1f;
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var run = runs[piece.RunIndex];
            bool bold = label.Bold || run.Bold;
            var colour = fixedColour;
            if (useRunColours)
            {
                if (run.Color is not { } own) colour = RaylibUi.ToRaylib(item.Color);
                else
                {
                    if (groupAlpha < 0f) groupAlpha = GroupAlpha(label, item);
                    var c = own * label.Tint;
                    colour = RaylibUi.ToRaylib(c with { A = c.A * groupAlpha });
                }
                if (colour.A == 0) continue;
            }
            DrawPiece(label, piece, bold, run.Underline, scale, screenHeight, offset, colour, blur);
        }
    }

    /// <summary>The canvas groups' share of the drawn alpha, read back from the draw item when it can be.</summary>
    static float GroupAlpha(TextLabel label, in UiDrawItem item)
    {
        float own = label.Color.A * label.Tint.A;
        return own > 0f ? item.Color.A / own : CanvasGroup.GroupAlpha(label);
    }

    void DrawPiece(TextLabel label, in TextPiece piece, bool bold, bool underline, Vector2 scale, float screenHeight,
        Vector2 offset, Raylib_cs.Color colour, float blur)
    {
        var rect = label.GetPieceScreenRect(piece);
        if (rect.Width <= 0f && piece.Text.Length == 0) return;
        float px = piece.FontSize * scale.Y;
        if (px < 1f) return;
        float advancePx = piece.FontSize * scale.X;
        var font = _fonts.Get(bold);
        float middle = _fonts.CentreOf(bold);
        // Whole pixels for the line: every glyph on it shares one baseline.
        float top = MathF.Round(screenHeight - rect.Center.Y - middle * px) + offset.Y;
        float x = MathF.Round(rect.X) + offset.X;
        float start = x;
        var text = piece.Text;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            float advance = _measurer.Advance(c, bold) * advancePx;
            if (c != ' ')
            {
                if (c == RaylibTextMeasurer.Tick && !_measurer.HasGlyph(c, bold))
                {
                    _shapes.Begin();
                    _shapes.Tick(new Vector2(x, top), px, middle, blur, colour);
                    _shapes.End();
                }
                else DrawTextCodepoint(font, c, new Vector2(x, top), px, colour);
            }
            x += advance;
        }
        if (underline)
        {
            float y = top + (middle + 0.42f) * px;
            DrawRectangleRec(new Rectangle(start, y, x - start, MathF.Max(1f, 0.06f * px)), colour);
        }
    }
}
