using System.Globalization;
using System.Text;

namespace Vorlith.Platform;

/// <summary>
/// The game's rich-text tags in log lines: <c>&lt;color=NAME&gt;</c> or <c>&lt;color=#RRGGBB&gt;</c> ...
/// <c>&lt;/color&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;u&gt;</c>, and <c>&lt;size=..&gt;</c>
/// and <c>&lt;link=..&gt;</c> (which a terminal cannot show). Tag names are case-insensitive; a value may be quoted.
/// Anything else in angle brackets is ordinary text.
/// </summary>
public static class RichText
{
    const string Esc = "\u001b[";
    const string Reset = "\u001b[0m";

    enum Tag { None, Color, Bold, Italic, Underline, Size, Link }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryParseTag(text, i, out _, out _, out _, out int end))
            {
                i = end;
                continue;
            }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The text with its tags turned into ANSI terminal codes: named colours as the 16 standard
    /// terminal colours, <c>#RRGGBB</c> as 24-bit colour. Closing a tag restores the enclosing style.
    /// </summary>
    public static string ToAnsi(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length + 32);
        var colours = new List<string?>(); // open colour tags; null for a colour we could not read
        int bold = 0, italic = 0, underline = 0;
        bool styled = false;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<' || !TryParseTag(text, i, out var tag, out bool closing, out string? value, out int end))
            {
                sb.Append(text[i++]);
                continue;
            }
            i = end;
            switch (tag)
            {
                case Tag.Color:
                    if (!closing) colours.Add(ColourCode(value!));
                    else if (colours.Count > 0) colours.RemoveAt(colours.Count - 1);
                    break;
                case Tag.Bold: Count(ref bold, closing); break;
                case Tag.Italic: Count(ref italic, closing); break;
                case Tag.Underline: Count(ref underline, closing); break;
                default: continue; // size and link: nothing to show
            }
            // Terminals have no "previous colour", so every change resets and re-applies the whole style.
            if (styled) sb.Append(Reset);
            styled = false;
            if (bold > 0) { sb.Append(Esc).Append("1m"); styled = true; }
            if (italic > 0) { sb.Append(Esc).Append("3m"); styled = true; }
            if (underline > 0) { sb.Append(Esc).Append("4m"); styled = true; }
            for (int c = colours.Count - 1; c >= 0; c--)
            {
                if (colours[c] == null) continue;
                sb.Append(Esc).Append(colours[c]).Append('m');
                styled = true;
                break;
            }
        }
        if (styled) sb.Append(Reset);
        return sb.ToString();
    }

    static void Count(ref int depth, bool closing)
    {
        if (!closing) depth++;
        else if (depth > 0) depth--;
    }

    /// <summary>The SGR parameters of a colour name or hex value, or null when unknown.</summary>
    static string? ColourCode(string value)
    {
        if (value.StartsWith('#'))
        {
            var hex = value.AsSpan(1);
            if (hex.Length is 3 or 4)
            {
                // #RGB(A): each digit doubled
                if (!TryHex(hex[..3], out uint s)) return null;
                uint r = (s >> 8) & 0xF, g = (s >> 4) & 0xF, b = s & 0xF;
                return $"38;2;{r * 17};{g * 17};{b * 17}";
            }
            if (hex.Length is 6 or 8 && TryHex(hex[..6], out uint rgb))
                return $"38;2;{(rgb >> 16) & 0xFF};{(rgb >> 8) & 0xFF};{rgb & 0xFF}";
            return null;
        }
        return value.ToLowerInvariant() switch
        {
            "black" => "30",
            "red" or "maroon" => "31",
            "green" or "lime" or "olive" => "32",
            "yellow" or "orange" or "brown" => "33",
            "blue" or "navy" or "darkblue" => "34",
            "magenta" or "fuchsia" or "purple" => "35",
            "cyan" or "aqua" or "teal" or "lightblue" => "36",
            "white" => "97",
            "silver" => "37",
            "grey" or "gray" => "90",
            _ => null,
        };
    }

    static bool TryHex(ReadOnlySpan<char> digits, out uint value) =>
        uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);

    /// <summary>Reads a known tag starting at the '&lt;' at <paramref name="start"/>.</summary>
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
        tag = name switch
        {
            _ when name.Equals("color", StringComparison.OrdinalIgnoreCase) => Tag.Color,
            _ when name.Equals("b", StringComparison.OrdinalIgnoreCase) => Tag.Bold,
            _ when name.Equals("i", StringComparison.OrdinalIgnoreCase) => Tag.Italic,
            _ when name.Equals("u", StringComparison.OrdinalIgnoreCase) => Tag.Underline,
            _ when name.Equals("size", StringComparison.OrdinalIgnoreCase) => Tag.Size,
            _ when name.Equals("link", StringComparison.OrdinalIgnoreCase) => Tag.Link,
            _ => Tag.None,
        };
        if (tag == Tag.None) return false;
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
