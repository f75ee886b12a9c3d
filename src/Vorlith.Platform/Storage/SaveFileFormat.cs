/*
 * Turns the store's typed entries into the JSON text of a save file and back. Both Encode methods
 * build the text through Text, which writes one entry at a time with AppendKey and AppendValue,
 * and differ only in how they make the UTF-8 bytes. TryDecode checks the outer object and format
 * number, then hands each entry to TryDecodeEntry and gives up at the first bad one, with a
 * reason. The two directions share TypeNames, and every form AppendValue writes must stay one that
 * TryDecodeEntry accepts. The one state kept between calls is a bounded cache of escaped keys.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vorlith.Platform;

/// <summary>
/// Reads and writes the save file:
/// <c>{"format": 1, "entries": {"LevelIndex": {"int": 4}, "Coins": {"string": "120"}}}</c>,
/// one typed entry per key, keys in insertion order, one entry per line.
/// </summary>
/// <remarks>Tools outside the game read this file, so the shape never changes without a new format number.</remarks>
static class SaveFileFormat
{
    public const int Format = 1;

    /// <summary>
    /// Indexed by the numeric value of EntryType, and searched to get that value back when reading.
    /// Date is 5, so "date" must stay at index 5; reordering either list alone would change what
    /// existing files mean.
    /// </summary>
    static readonly string[] TypeNames = ["int", "long", "bool", "double", "string", "date", "intList", "image"];

    // Keeps non-ASCII text readable in the file; quotes, backslashes and control characters are still escaped.
    static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    public static string TypeName(EntryType type) => TypeNames[(int)type];

    public static byte[] Encode(OrderedDictionary<string, StoreEntry> entries, StringBuilder? scratch = null)
    {
        var sb = Text(entries, scratch);
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// The same bytes as <see cref="Encode(OrderedDictionary{string, StoreEntry}, StringBuilder?)"/>, written into
    /// <paramref name="buffer"/> (made larger when they do not fit); returns how many. The text is encoded chunk by chunk
    /// through <paramref name="utf8"/>, which would carry a character pair split between two chunks (the escaped text
    /// holds none today).
    /// </summary>
    public static int Encode(OrderedDictionary<string, StoreEntry> entries, StringBuilder scratch, System.Text.Encoder utf8, ref byte[] buffer)
    {
        var sb = Text(entries, scratch);
        // An upper bound for any text of this length, so Convert below cannot run out of room and
        // its "completed" result can be ignored.
        int most = Encoding.UTF8.GetMaxByteCount(sb.Length);
        // The old content is not copied, because writing starts again at 0. At least doubling
        // keeps a slowly growing save from allocating a new buffer every time.
        if (buffer.Length < most) buffer = new byte[Math.Max(most, buffer.Length * 2)];
        // Drops any half character left in the encoder by an earlier use, which would otherwise
        // leak into the start of this text.
        utf8.Reset();
        int written = 0, left = sb.Length;
        foreach (var chunk in sb.GetChunks())
        {
            // Reaches 0 on the last chunk only, and that is when the encoder is told to flush.
            left -= chunk.Length;
            utf8.Convert(chunk.Span, buffer.AsSpan(written), flush: left == 0, out _, out int bytes, out _);
            written += bytes;
        }
        return written;
    }

    /// <summary>
    /// When a scratch builder is given, it is wiped and is itself the result, so the caller must
    /// finish with the text before using that builder again.
    /// </summary>
    static StringBuilder Text(OrderedDictionary<string, StoreEntry> entries, StringBuilder? scratch)
    {
        var sb = scratch?.Clear() ?? new StringBuilder(64 + entries.Count * 32);
        sb.Append("{\n  \"format\": ").Append(Format).Append(",\n  \"entries\": {");
        int i = 0;
        foreach (var (key, entry) in entries)
        {
            sb.Append(i++ == 0 ? "\n    " : ",\n    ");
            AppendKey(sb, key);
            sb.Append(": {\"").Append(TypeName(entry.Type)).Append("\": ");
            AppendValue(sb, entry);
            sb.Append('}');
        }
        // With no entries the brace closes on the same line, giving "entries": {}; otherwise it
        // goes on a line of its own after the last entry.
        sb.Append(entries.Count == 0 ? "}\n}\n" : "\n  }\n}\n");
        return sb;
    }

    static void AppendValue(StringBuilder sb, in StoreEntry e)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (e.Type)
        {
            case EntryType.Int:
            case EntryType.Long:
                // The invariant culture matters even for whole numbers: some cultures use a minus
                // sign that JSON does not accept.
                sb.Append(inv, $"{e.Number}");
                break;
            case EntryType.Bool:
                sb.Append(e.Number != 0 ? "true" : "false");
                break;
            case EntryType.Double:
                // JSON has no NaN or infinities; they travel as the texts .NET prints for them.
                if (double.IsFinite(e.Real)) sb.Append(e.Real.ToString("R", inv));
                else sb.Append('"').Append(e.Real.ToString(inv)).Append('"');
                break;
            case EntryType.String:
            {
                // A number's digits and sign need no escaping.
                Span<char> digits = stackalloc char[20];
                // Succeeds only for text kept as a number. Twenty characters are enough for the
                // longest case, long.MinValue, with 19 digits and a sign.
                if (e.TryNumberDigits(digits, out int n)) sb.Append('"').Append(digits[..n]).Append('"');
                else AppendString(sb, (string)e.Ref!);
                break;
            }
            case EntryType.Date:
                // The "o" form keeps all seven fractional digits and the kind, so the entry read
                // back has the same ticks and kind that SameAs compares for a UTC or unspecified
                // date.
                sb.Append('"').Append(e.Date.ToString("o", inv)).Append('"');
                break;
            case EntryType.IntList:
                sb.Append('[');
                var list = (int[])e.Ref!;
                for (int i = 0; i < list.Length; i++)
                {
                    if (i > 0) sb.Append(", ");
                    sb.Append(inv, $"{list[i]}");
                }
                sb.Append(']');
                break;
            case EntryType.Image:
                sb.Append('"').Append(Convert.ToBase64String((byte[])e.Ref!)).Append('"');
                break;
        }
    }

    // The keys are the game's own few names: each one's escaped text is made once.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> EncodedKeys = new(StringComparer.Ordinal);
    /// <summary>
    /// Once this many keys are stored, further ones are still written correctly but escaped anew
    /// each time, so unusual keys cannot grow the cache without end.
    /// </summary>
    const int MaxEncodedKeys = 256;

    static void AppendKey(StringBuilder sb, string key)
    {
        if (!EncodedKeys.TryGetValue(key, out var text))
        {
            // Throws ArgumentException on an unpaired surrogate, as AppendString does too;
            // IsWritable is the test for that.
            text = JsonEncodedText.Encode(key, Encoder).ToString();
            if (EncodedKeys.Count < MaxEncodedKeys) EncodedKeys.TryAdd(key, text);
        }
        sb.Append('"').Append(text).Append('"');
    }

    static void AppendString(StringBuilder sb, string s) =>
        sb.Append('"').Append(JsonEncodedText.Encode(s, Encoder).ToString()).Append('"');

    /// <summary>Whether a text can be written as JSON (no unpaired surrogates).</summary>
    public static bool IsWritable(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                // A high surrogate needs a low one right after it: D83D DE00 passes and both are
                // skipped, while D83D at the end of the text, or followed by a letter, fails.
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>
    /// Parses a whole file. On failure <paramref name="entries"/> is null and <paramref name="reason"/>
    /// says what is wrong in a few words; nothing half-read is ever returned.
    /// </summary>
    public static bool TryDecode(ReadOnlyMemory<byte> bytes, out OrderedDictionary<string, StoreEntry>? entries, out string reason)
    {
        entries = null;
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..]; // a byte-order mark left by an editor
        if (bytes.IsEmpty) { reason = "the file is empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { reason = "the top level is not an object"; return false; }
            if (!root.TryGetProperty("format", out var format)) { reason = "no \"format\" number"; return false; }
            // The kind is tested first because TryGetInt32 throws on anything but a number. A
            // value such as 1.5 or "1" in quotes ends up here as an unknown format.
            if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int f) || f != Format)
            {
                reason = $"unknown format {format.GetRawText()}";
                return false;
            }
            if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                reason = "no \"entries\" object";
                return false;
            }
            // Ordinal comparison keeps keys that differ only in case, such as "Coins" and "coins",
            // as separate entries.
            var result = new OrderedDictionary<string, StoreEntry>(StringComparer.Ordinal);
            foreach (var prop in list.EnumerateObject())
            {
                if (!TryDecodeEntry(prop.Value, out var entry, out reason))
                {
                    reason = $"entry \"{prop.Name}\": {reason}";
                    return false;
                }
                // JSON itself lets a name repeat, so the parser does not object; refusing here
                // avoids silently choosing one of two values.
                if (!result.TryAdd(prop.Name, entry)) { reason = $"entry \"{prop.Name}\" appears twice"; return false; }
            }
            // Handed out only after every entry has decoded, so each failure path, exceptions
            // included, leaves entries null.
            entries = result;
            reason = "";
            return true;
        }
        catch (JsonException e)
        {
            reason = "not valid JSON (" + e.Message + ")";
            return false;
        }
        catch (InvalidOperationException e)
        {
            // Text that is valid JSON but not valid Unicode (an escaped lone surrogate).
            reason = "unreadable text (" + e.Message + ")";
            return false;
        }
    }

    static bool TryDecodeEntry(JsonElement el, out StoreEntry entry, out string reason)
    {
        entry = default;
        if (el.ValueKind != JsonValueKind.Object) { reason = "not an object with one typed value"; return false; }
        int count = 0;
        JsonProperty typed = default;
        // Goes through all properties so the message can give the real count: {} reports 0 typed
        // values, and two types side by side report 2.
        foreach (var p in el.EnumerateObject()) { typed = p; count++; }
        if (count != 1) { reason = $"{count} typed values instead of one"; return false; }

        // The match is exact and case-sensitive, and the index found is the enum value: "bool" is
        // at 2, which is EntryType.Bool.
        int t = Array.IndexOf(TypeNames, typed.Name);
        if (t < 0) { reason = $"unknown type \"{typed.Name}\""; return false; }
        var type = (EntryType)t;
        var v = typed.Value;
        bool ok = false;
        switch (type)
        {
            case EntryType.Int:
                // A number out of range is refused, not wrapped: 3000000000 fails as an int but is
                // fine as a long.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) { entry = StoreEntry.OfInt(i); ok = true; }
                break;
            case EntryType.Long:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l)) { entry = StoreEntry.OfLong(l); ok = true; }
                break;
            case EntryType.Bool:
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { entry = StoreEntry.OfBool(v.GetBoolean()); ok = true; }
                break;
            case EntryType.Double:
                // A number too large for a double must not slip in as infinity; non-finite values
                // are accepted only as the quoted texts handled below.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d))
                {
                    entry = StoreEntry.OfDouble(d);
                    ok = true;
                }
                else if (v.ValueKind == JsonValueKind.String && TryParseNonFinite(v.GetString()!, out d))
                {
                    entry = StoreEntry.OfDouble(d);
                    ok = true;
                }
                break;
            case EntryType.String:
                if (v.ValueKind == JsonValueKind.String) { entry = StoreEntry.OfString(v.GetString()!); ok = true; }
                break;
            case EntryType.Date:
                if (v.ValueKind == JsonValueKind.String
                    && DateTime.TryParseExact(v.GetString(), "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date))
                {
                    entry = StoreEntry.OfDate(date);
                    ok = true;
                }
                break;
            case EntryType.IntList:
                if (v.ValueKind == JsonValueKind.Array)
                {
                    // Sized from the array's own length, so n cannot run past the end. In [1, 2.5]
                    // the second item fails, the loop stops and the half-filled array is dropped.
                    var items = new int[v.GetArrayLength()];
                    int n = 0;
                    ok = true;
                    foreach (var item in v.EnumerateArray())
                    {
                        if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out items[n++])) { ok = false; break; }
                    }
                    if (ok) entry = StoreEntry.OfIntList(items);
                }
                break;
            case EntryType.Image:
                if (v.ValueKind == JsonValueKind.String)
                {
                    // Bad base64 is reported by exception; swallowing it leaves ok false, so it
                    // gets the same kind of reason as any other bad value.
                    try
                    {
                        entry = StoreEntry.OfImage(Convert.FromBase64String(v.GetString()!));
                        ok = true;
                    }
                    catch (FormatException) { }
                }
                break;
        }
        reason = ok ? "" : $"{Describe(v)} is not a valid {typed.Name}";
        return ok;
    }

    static bool TryParseNonFinite(string s, out double d)
    {
        // The 0 for unknown text is only a finite marker that makes the method return false, so a
        // quoted "1.5" is refused as a double.
        d = s switch
        {
            "NaN" => double.NaN,
            "Infinity" => double.PositiveInfinity,
            "-Infinity" => double.NegativeInfinity,
            _ => 0,
        };
        return !double.IsFinite(d);
    }

    static string Describe(JsonElement v)
    {
        string raw = v.GetRawText();
        // Keeps a long value, such as an image, from flooding the message: 41 characters or more
        // become the first 37 plus three dots, 40 in all.
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }
}
