namespace Vorlith.Platform;

/// <summary>Text sizes from a font. The render backend supplies one that matches what it draws.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of a piece of text at a font size (both in the same units).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance between lines at a font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// A stand-in when no font is loaded (headless): every character is 0.5 em wide (0.55 bold), lines are
/// 1.2 em apart. Good enough to place links and wrap lines in tests.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.55f : 0.5f);

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>
/// One placed piece of a label: part of one run on one line. Rect is in the label's own units, relative
/// to its rectangle's bottom-left corner (y up): the line's full height, the piece's width.
/// </summary>
public readonly record struct TextPiece(int RunIndex, string Text, int Start, int Line, Rect Rect, float FontSize);

/// <summary>
/// A label's text broken into lines and placed in its rectangle: what to draw where, and where the links are.
/// Built by <see cref="TextLabel.GetLayout(ITextMeasurer)"/> and kept until something it depends on changes.
/// </summary>
public sealed class TextLayout
{
    readonly List<TextPiece> _pieces = new();

    public IReadOnlyList<TextPiece> Pieces => _pieces;
    public int LineCount { get; private set; }
    /// <summary>Width of the widest line and height of all lines, in the label's units.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }

    internal static TextLayout Build(IReadOnlyList<TextRun> runs, string plain, float fontSize, bool bold, TextAlignment alignment,
        bool wrap, float lineSpacing, float boxWidth, float boxHeight, ITextMeasurer measurer)
    {
        var layout = new TextLayout();
        var lines = new List<(int Start, int End)>();
        BreakLines(runs, plain, fontSize, bold, wrap, boxWidth, measurer, lines);

        var heights = new float[lines.Count];
        var widths = new float[lines.Count];
        float total = 0f;
        for (int l = 0; l < lines.Count; l++)
        {
            var (s, e) = lines[l];
            widths[l] = MeasureRange(runs, plain, s, e, fontSize, bold, measurer);
            float maxSize = fontSize;
            for (int r = 0; r < runs.Count; r++)
                if (runs[r].Start < e && runs[r].End > s) maxSize = MathF.Max(maxSize, SizeOf(runs[r], fontSize));
            if (s == e) maxSize = fontSize;
            heights[l] = measurer.LineHeight(maxSize) * lineSpacing;
            total += heights[l];
            layout.Width = MathF.Max(layout.Width, widths[l]);
        }
        layout.Height = total;
        layout.LineCount = lines.Count;

        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float top = row switch { 0 => boxHeight, 1 => (boxHeight + total) * 0.5f, _ => total };
        for (int l = 0; l < lines.Count; l++)
        {
            var (s, e) = lines[l];
            float x = column switch { 0 => 0f, 1 => (boxWidth - widths[l]) * 0.5f, _ => boxWidth - widths[l] };
            float bottom = top - heights[l];
            for (int r = 0; r < runs.Count && s < e; r++)
            {
                var run = runs[r];
                int a = Math.Max(s, run.Start), b = Math.Min(e, run.End);
                if (a >= b) continue;
                float size = SizeOf(run, fontSize);
                var span = plain.AsSpan(a, b - a);
                float w = measurer.MeasureWidth(span, size, bold || run.Bold);
                layout._pieces.Add(new TextPiece(r, span.ToString(), a, l, new Rect(x, bottom, w, heights[l]), size));
                x += w;
            }
            top = bottom;
        }
        return layout;
    }

    static float SizeOf(in TextRun run, float fontSize) => (run.Size ?? fontSize) * run.SizeScale;

    /// <summary>Width of plain[start..end) with each run's style.</summary>
    static float MeasureRange(IReadOnlyList<TextRun> runs, string plain, int start, int end, float fontSize, bool bold, ITextMeasurer m)
    {
        float w = 0f;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            int a = Math.Max(start, run.Start), b = Math.Min(end, run.End);
            if (a < b) w += m.MeasureWidth(plain.AsSpan(a, b - a), SizeOf(run, fontSize), bold || run.Bold);
        }
        return w;
    }

    /// <summary>
    /// Hard breaks at '\n'; with wrapping, greedy breaks at spaces so each line fits the width (a word
    /// longer than the line stands alone). Spaces at a wrap point belong to no line.
    /// </summary>
    static void BreakLines(IReadOnlyList<TextRun> runs, string plain, float fontSize, bool bold, bool wrap, float width,
        ITextMeasurer m, List<(int, int)> lines)
    {
        int p = 0;
        while (true)
        {
            int nl = plain.IndexOf('\n', p);
            int paraEnd = nl < 0 ? plain.Length : nl;
            if (!wrap || width <= 0f) lines.Add((p, paraEnd));
            else WrapParagraph(runs, plain, p, paraEnd, fontSize, bold, width, m, lines);
            if (nl < 0) break;
            p = nl + 1;
        }
    }

    static void WrapParagraph(IReadOnlyList<TextRun> runs, string plain, int start, int end, float fontSize, bool bold, float width,
        ITextMeasurer m, List<(int, int)> lines)
    {
        int lineStart = start;
        while (true)
        {
            int lineEnd = -1;    // end of the last word that fits
            int scan = lineStart;
            while (scan < end)
            {
                int wordEnd = scan;
                while (wordEnd < end && plain[wordEnd] == ' ') wordEnd++;
                while (wordEnd < end && plain[wordEnd] != ' ') wordEnd++;
                if (lineEnd >= 0 && MeasureRange(runs, plain, lineStart, wordEnd, fontSize, bold, m) > width) break;
                lineEnd = wordEnd;
                scan = wordEnd;
            }
            if (lineEnd < 0) lineEnd = end;
            lines.Add((lineStart, lineEnd));
            if (lineEnd >= end) return;
            lineStart = lineEnd;
            while (lineStart < end && plain[lineStart] == ' ') lineStart++;
            if (lineStart >= end) return;
        }
    }
}
