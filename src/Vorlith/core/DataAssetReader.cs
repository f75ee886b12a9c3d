using System.Globalization;
using System.Text.Json;
using Vorlith.Platform;
using Vorlith.Board;

namespace Vorlith.Core;

/// <summary>
/// Strict reading of the data-asset files (content/jelly/*.json): one JSON object per file, every
/// problem a <see cref="ContentException"/> naming the file, the field path and what is wrong.
/// </summary>
/// <remarks>
/// Fields left out keep the code's default; a field that is not known, or is given twice, is an error
/// (a misspelt tuning value would otherwise be ignored without a word).
/// </remarks>
internal sealed class DataAssetReader
{
    static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>Content files are checked as they are read, no larger than this (the shipped ones are a few kilobytes).</summary>
    public const long MAX_FILE_BYTES = 4L << 20;

    /// <summary>Said of a name or text the reader cannot turn into characters.</summary>
    public const string BAD_TEXT = "holds text that is not valid UTF-8 (a bad byte or an unpaired surrogate)";

    /// <summary>Stands in the field path for a field whose own name is unreadable.</summary>
    public const string UNREADABLE_NAME = "(a field name)";

    readonly string _file;

    internal DataAssetReader(string file) => _file = file;

    public string File => _file;

    /// <summary>Reads the file and hands its root object to <paramref name="read"/>.</summary>
    public static T Load<T>(string path, Func<DataAssetReader, JsonElement, T> read)
    {
        string fileName = Path.GetFileName(path);
        return Parse(fileName, ReadContentFile(path, "data file not found"), read);
    }

    /// <summary>
    /// The bytes of a content file: only a regular file of at most <see cref="MAX_FILE_BYTES"/> is opened, so a
    /// pipe or a device in its place stops the game with a message instead of hanging it or filling the memory.
    /// </summary>
    internal static byte[] ReadContentFile(string path, string missingProblem)
    {
        string fileName = Path.GetFileName(path);
        switch (RegularFile.TryRead(path, MAX_FILE_BYTES, out byte[]? bytes, out string problem))
        {
            case FileReadOutcome.Read:
                return bytes!;
            case FileReadOutcome.Missing:
                throw new ContentException(fileName, LevelTemplateLoader.WHOLE_FILE, $"{missingProblem} ({path})");
            case FileReadOutcome.NotRegular when problem.StartsWith("is empty", StringComparison.Ordinal):
                // An empty regular file and a pipe look alike from outside; both say the same here.
                throw new ContentException(fileName, LevelTemplateLoader.WHOLE_FILE, "the file is empty, or is not a regular file (a pipe or a device)");
            default:
                throw new ContentException(fileName, LevelTemplateLoader.WHOLE_FILE, problem.StartsWith("cannot", StringComparison.Ordinal) ? problem : "the file " + problem);
        }
    }

    /// <summary>The text of a string value; false when it is not valid UTF-8 or holds an escaped lone surrogate.</summary>
    public static bool TryGetText(JsonElement v, out string text)
    {
        try
        {
            text = v.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>A field's name, or a <see cref="ContentException"/> at <paramref name="path"/> when it cannot be read.</summary>
    public static string NameOf(JsonProperty property, string file, string path)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            throw new ContentException(file, Join(path, UNREADABLE_NAME), BAD_TEXT);
        }
    }

    /// <summary>The text of a string value, or a <see cref="ContentException"/> naming the field.</summary>
    public string Text(JsonElement v, string f) => TryGetText(v, out string text) ? text : throw Fail(f, BAD_TEXT);

    /// <summary>Checks one data file given as UTF-8 JSON; <paramref name="fileName"/> only names it in messages.</summary>
    public static T Parse<T>(string fileName, ReadOnlyMemory<byte> utf8Json, Func<DataAssetReader, JsonElement, T> read)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (utf8Json.Span.StartsWith(bom)) utf8Json = utf8Json[bom.Length..];
        if (utf8Json.Span.Trim(" \t\r\n"u8).IsEmpty)
            throw new ContentException(fileName, LevelTemplateLoader.WHOLE_FILE, "the file is empty");

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8Json, Options);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line
                ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
                : LevelTemplateLoader.WHOLE_FILE;
            string message = e.Message;
            int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (at >= 0) message = message[..at];
            throw new ContentException(fileName, where, $"not valid JSON: {message}");
        }

        using (document)
        {
            var reader = new DataAssetReader(fileName);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw reader.Fail(LevelTemplateLoader.WHOLE_FILE, $"expected an object holding the asset's fields, found {Describe(document.RootElement)}");
            try
            {
                return read(reader, document.RootElement);
            }
            catch (InvalidOperationException)
            {
                // A text the checks above did not reach; still a content fault, not a crash.
                throw reader.Fail(LevelTemplateLoader.WHOLE_FILE, BAD_TEXT);
            }
        }
    }

    /// <summary>
    /// Visits the fields of an object in file order. Unknown names (with a hint for a near miss) and
    /// repeated names are errors; <paramref name="visit"/> reads each known one.
    /// </summary>
    public void ForEachField(JsonElement obj, string path, string[] known, Action<string, JsonElement, string> visit)
    {
        ExpectObject(obj, path);
        var seen = new List<string>();
        foreach (JsonProperty property in obj.EnumerateObject())
        {
            string name = NameOf(property, _file, path);
            string f = Join(path, name);
            if (Array.IndexOf(known, name) < 0) throw UnknownField(f, name, known);
            if (seen.Contains(name)) throw Fail(f, "given twice");
            seen.Add(name);
            visit(name, property.Value, f);
        }
    }

    public static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";
    public static string Item(string path, int i) => $"{path}[{i}]";

    public int ReadInt(JsonElement v, string f, int min = int.MinValue, int max = int.MaxValue)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Fail(f, $"expected a whole number, found {Describe(v)}");
        if (!v.TryGetInt32(out int value)) throw Fail(f, $"expected a whole number, found {v.GetRawText()}");
        if (value < min || value > max)
            throw Fail(f, max == int.MaxValue
                ? $"must be at least {min}, found {value}"
                : $"must be between {min} and {max}, found {value}");
        return value;
    }

    public float ReadFloat(JsonElement v, string f, float min = float.MinValue, float max = float.MaxValue, bool minExclusive = false)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Fail(f, $"expected a number, found {Describe(v)}");
        if (!v.TryGetDouble(out double raw) || !double.IsFinite(raw) || Math.Abs(raw) > float.MaxValue)
            throw Fail(f, $"number out of range: {v.GetRawText()}");
        float value = (float)raw;
        bool tooLow = minExclusive ? value <= min : value < min;
        if (tooLow || value > max)
        {
            string range = (minExclusive, max == float.MaxValue) switch
            {
                (true, true) => $"must be above {Show(min)}",
                (false, true) => $"must be at least {Show(min)}",
                (true, false) => $"must be above {Show(min)} and at most {Show(max)}",
                (false, false) => $"must be between {Show(min)} and {Show(max)}",
            };
            throw Fail(f, $"{range}, found {v.GetRawText()}");
        }
        return value;
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public Color ReadColor(JsonElement v, string f)
    {
        if (v.ValueKind != JsonValueKind.String) throw Fail(f, $"expected a colour as \"#RRGGBB\" or \"#RRGGBBAA\", found {Describe(v)}");
        string text = Text(v, f);
        if (!text.StartsWith('#') || !Color.TryParseHex(text, out var color))
            throw Fail(f, $"\"{text}\" is not a colour (use \"#RRGGBB\" or \"#RRGGBBAA\")");
        return color;
    }

    /// <summary>A jelly type name, written exactly; <paramref name="allowed"/> limits where it may appear.</summary>
    public JellyTypes ReadType(JsonElement v, string f, IReadOnlyList<JellyTypes> allowed)
    {
        if (v.ValueKind != JsonValueKind.String) throw Fail(f, $"expected a jelly type name in quotes, found {Describe(v)}");
        string name = Text(v, f);
        foreach (var type in allowed)
            if (string.Equals(type.ToString(), name, StringComparison.Ordinal)) return type;
        string list = string.Join(", ", allowed);
        foreach (var type in allowed)
            if (string.Equals(type.ToString(), name, StringComparison.OrdinalIgnoreCase))
                throw Fail(f, $"\"{name}\" is not a jelly type here; did you mean \"{type}\"?");
        throw Fail(f, $"\"{name}\" is not a jelly type here (use {list})");
    }

    public void ExpectList(JsonElement v, string f)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail(f, $"expected a list [...], found {Describe(v)}");
    }

    public void ExpectObject(JsonElement v, string f)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw Fail(f.Length == 0 ? LevelTemplateLoader.WHOLE_FILE : f, $"expected an object {{...}}, found {Describe(v)}");
    }

    public ContentException Fail(string field, string problem) => new(_file, field, problem);

    ContentException UnknownField(string f, string name, string[] known)
    {
        string bare = name.TrimStart('_');
        foreach (string candidate in known)
            if (string.Equals(candidate.TrimStart('_'), bare, StringComparison.OrdinalIgnoreCase))
                return Fail(f, $"unknown field; did you mean \"{candidate}\"?");
        return Fail(f, $"unknown field (known fields: {string.Join(", ", known)})");
    }

    internal static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the text {v.GetRawText()}",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    public static string Show(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
