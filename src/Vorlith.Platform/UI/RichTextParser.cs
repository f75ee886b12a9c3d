using System.Globalization;
using System.Text;

namespace Vorlith.Platform;

/// <summary>
/// A stretch of label text with one style. Start is its index in the text without tags.
/// Color null means the label's own colour; Size null the label's font size (then times SizeScale).
/// </summary>
public readonly record struct TextRun(
    string Text,
    int Start,
    Color? Color = null,
    bool Bold = false,
    bool Italic = false,
    bool Underline = false,
    string? Link = null,
    float? Size = null,
    float SizeScale = 1f)
{
    public int End => Start + Text.Length;
}

/// <summary>
/// Turns label text with tags into runs: <c>&lt;color=NAME&gt;</c>, <c>&lt;color=#RGB|#RGBA|#RRGGBB|#RRGGBBAA&gt;</c>,
/// <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;u&gt;</c>, <c>&lt;size=40&gt;</c> or <c>&lt;size=150%&gt;</c>, and
/// <c>&lt;link=ID&gt;</c>, each closed by its <c>&lt;/tag&gt;</c>.
/// </summary>
/// <remarks>
/// Tag names are case-insensitive and values may be quoted. Tags nest; a closing tag ends the innermost
/// open one of its kind, a stray closing tag is dropped. A colour that cannot be read keeps the
/// enclosing colour. Anything else in angle brackets is text. Adjacent text of one style is one run.
/// </remarks>
public static class RichTextParser
{
    enum Tag { None, Color, Bold, Italic, Underline, Size, Link }

    readonly record struct SizeValue(float? Absolute, float Scale);

    /// <summary>The named colours: the usual rich-text set.</summary>
    public static bool TryGetNamedColor(string name, out Color color)
    {
        uint rgb;
        switch (name.ToLowerInvariant())
        {
            case "aqua" or "cyan": rgb = 0x00FFFF; break;
            case "black": rgb = 0x000000; break;
            case "blue": rgb = 0x0000FF; break;
            case "brown": rgb = 0xA52A2A; break;
            case "darkblue": rgb = 0x0000A0; break;
            case "fuchsia" or "magenta": rgb = 0xFF00FF; break;
            case "green": rgb = 0x008000; break;
            case "grey" or "gray": rgb = 0x808080; break;
            case "lightblue": rgb = 0xADD8E6; break;
            case "lime": rgb = 0x00FF00; break;
            case "maroon": rgb = 0x800000; break;
            case "navy": rgb = 0x000080; break;
            case "olive": rgb = 0x808000; break;
            case "orange": rgb = 0xFFA500; break;
            case "purple": rgb = 0x800080; break;
            case "red": rgb = 0xFF0000; break;
            case "silver": rgb = 0xC0C0C0; break;
            case "teal": rgb = 0x008080; break;
            case "white": rgb = 0xFFFFFF; break;
            case "yellow": rgb = 0xFFFF00; break;
            default: color = default; return false;
        }
        color = Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        return true;
    }

    /// <summary>A colour value: a name or #RGB, #RGBA, #RRGGBB, #RRGGBBAA.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        color = default;
        if (!value.StartsWith('#')) return TryGetNamedColor(value, out color);
        var hex = value.AsSpan(1);
        if (hex.Length is 3 or 4)
        {
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint s)) return false;
            int shift = (hex.Length - 1) * 4;
            byte Digit(int i) => (byte)(((s >> (shift - 4 * i)) & 0xF) * 17);
            color = Color.FromBytes(Digit(0), Digit(1), Digit(2), hex.Length == 4 ? Digit(3) : (byte)255);
            return true;
        }
        return hex.Length is 6 or 8 && Color.TryParseHex(value, out color);
    }

    /// <summary>The runs of a text. A text with no tags is one run (none when empty).</summary>
    public static IReadOnlyList<TextRun> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var runs = new List<TextRun>();
        if (text.Length == 0) return runs;
        if (text.IndexOf('<') < 0)
        {
            runs.Add(new TextRun(text, 0));
            return runs;
        }

        var colours = new List<Color?>();
        var links = new List<string>();
        var sizes = new List<SizeValue>();
        int bold = 0, italic = 0, underline = 0;
        var pending = new StringBuilder();
        int plainLength = 0;

        void Flush()
        {
            if (pending.Length == 0) return;
            Color? colour = null;
            for (int c = colours.Count - 1; c >= 0; c--)
                if (colours[c] is { } known) { colour = known; break; }
            var size = sizes.Count > 0 ? sizes[^1] : new SizeValue(null, 1f);
            var run = new TextRun(pending.ToString(), plainLength, colour, bold > 0, italic > 0, underline > 0,
                links.Count > 0 ? links[^1] : null, size.Absolute, size.Scale);
            plainLength += pending.Length;
            pending.Clear();
            // Tags that change nothing (a bold inside a bold) must not split a run.
            if (runs.Count > 0 && runs[^1] is var last && SameStyle(last, run) && last.End == run.Start)
                runs[^1] = last with { Text = last.Text + run.Text };
            else
                runs.Add(run);
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<' || !TryParseTag(text, i, out var tag, out bool closing, out string? value, out int end))
            {
                pending.Append(text[i++]);
                continue;
            }
            Flush();
            i = end;
            switch (tag)
            {
                case Tag.Color:
                    if (!closing) colours.Add(TryParseColor(value!, out var c) ? c : null);
                    else if (colours.Count > 0) colours.RemoveAt(colours.Count - 1);
                    break;
                case Tag.Link:
                    if (!closing) links.Add(value!);
                    else if (links.Count > 0) links.RemoveAt(links.Count - 1);
                    break;
                case Tag.Size:
                    if (!closing) sizes.Add(ParseSize(value!, sizes.Count > 0 ? sizes[^1] : new SizeValue(null, 1f)));
                    else if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1);
                    break;
                case Tag.Bold: Count(ref bold, closing); break;
                case Tag.Italic: Count(ref italic, closing); break;
                case Tag.Underline: Count(ref underline, closing); break;
            }
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(IReadOnlyList<TextRun> runs)
    {
        if (runs.Count == 1) return runs[0].Text;
        var sb = new StringBuilder();
        for (int i = 0; i < runs.Count; i++) sb.Append(runs[i].Text);
        return sb.ToString();
    }

    /// <summary>The link id at a character of the text without tags, or null.</summary>
    public static string? LinkAt(IReadOnlyList<TextRun> runs, int plainIndex)
    {
        for (int i = 0; i < runs.Count; i++)
            if (plainIndex >= runs[i].Start && plainIndex < runs[i].End) return runs[i].Link;
        return null;
    }

    static bool SameStyle(in TextRun a, in TextRun b) =>
        a.Color == b.Color && a.Bold == b.Bold && a.Italic == b.Italic && a.Underline == b.Underline
        && a.Link == b.Link && a.Size == b.Size && a.SizeScale == b.SizeScale;

    static SizeValue ParseSize(string value, SizeValue outer)
    {
        var s = value.AsSpan().Trim();
        bool percent = s.EndsWith("%");
        if (percent) s = s[..^1];
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v <= 0f)
            return outer;
        return percent ? outer with { Scale = outer.Scale * v / 100f } : new SizeValue(v, 1f);
    }

    static void Count(ref int depth, bool closing)
    {
        if (!closing) depth++;
        else if (depth > 0) depth--;
    }

    static bool TryParseTag(string text, int start, out Tag tag, out bool closing, out string? value, out int end)
    {
        tag = Tag.None;
        value = null;
        end = start;
        closing = false;
        int close = text.IndexOf('>', start + 1);
        if (close < 0) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        int eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) tag = Tag.Color;
        else if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) tag = Tag.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) tag = Tag.Italic;
        else if (name.Equals("u", StringComparison.OrdinalIgnoreCase)) tag = Tag.Underline;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) tag = Tag.Size;
        else if (name.Equals("link", StringComparison.OrdinalIgnoreCase)) tag = Tag.Link;
        else return false;

        bool takesValue = tag is Tag.Color or Tag.Size or Tag.Link;
        if (closing)
        {
            if (eq >= 0) return false;
        }
        else if (takesValue)
        {
            if (eq < 0) return false;
            var v = body[(eq + 1)..].Trim();
            if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
            if (v.Length == 0) return false;
            value = v.ToString();
        }
        else if (eq >= 0) return false;
        end = close + 1;
        return true;
    }
}
