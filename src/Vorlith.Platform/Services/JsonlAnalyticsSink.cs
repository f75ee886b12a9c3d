using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vorlith.Platform;

/// <summary>
/// Appends each progression event as one JSON line to a local file:
/// <c>{"frame": 240, "status": "start", "name": "Level_001"}</c>. The file is created on the first event.
/// </summary>
public sealed class JsonlAnalyticsSink : IAnalyticsSink, IDisposable
{
    public const string DefaultFileName = "analytics.jsonl";

    readonly LineAppender _file;
    readonly Func<long> _frame;

    /// <param name="frame">Reads the current frame number when an event arrives.</param>
    public JsonlAnalyticsSink(string path, Func<long> frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        _file = new LineAppender(path);
        _frame = frame;
    }

    public string FilePath => _file.Path;

    /// <summary>Why the sink stopped writing, when the file could not be opened or written.</summary>
    public Exception? Failure => _file.Failure;

    public void Progression(string status, string name)
    {
        ArgumentNullException.ThrowIfNull(status);
        ArgumentNullException.ThrowIfNull(name);
        _file.WriteLine(FormatLine(_frame(), status, name));
    }

    internal static string FormatLine(long frame, string status, string name) =>
        "{\"frame\": " + frame.ToString(CultureInfo.InvariantCulture)
        + ", \"status\": \"" + Escape(status)
        + "\", \"name\": \"" + Escape(name) + "\"}";

    static string Escape(string s)
    {
        // A lone surrogate cannot be written as JSON; it becomes the replacement character.
        if (!SaveFileFormat.IsWritable(s)) s = ReplaceLoneSurrogates(s);
        return JsonEncodedText.Encode(s, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString();
    }

    static string ReplaceLoneSurrogates(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) i++;
            else if (char.IsSurrogate(chars[i])) chars[i] = '\uFFFD';
        }
        return new string(chars);
    }

    public void Dispose() => _file.Dispose();
}
