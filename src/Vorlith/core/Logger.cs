using System.Globalization;
using Vorlith.Platform;

namespace Vorlith.Core;

/// <summary>
/// The game's log lines, as rich text: an optional tag in cyan inside square brackets, then the
/// message in the colour of its level. Every form writes exactly one line to the engine's log.
/// </summary>
/// <remarks>
/// When the first two arguments are both text, the call is the tagged form (tag, message), not a
/// format with one argument. Before the game has booted there is no log and lines are dropped; a line
/// that no sink takes (<see cref="ILogSink.Accepts"/>) is dropped before its text is made.
/// </remarks>
public static class Logger
{
    public const string COLOR_INFO = "white";
    public const string COLOR_WARNING = "yellow";
    public const string COLOR_ERROR = "red";
    public const string COLOR_TAG = "cyan";

    /// <summary>"&lt;color={color}&gt;{message}&lt;/color&gt;".</summary>
    public static string FormatMessage(string color, string message) =>
        string.Concat("<color=", color, ">", message, "</color>");

    /// <summary>"&lt;color=cyan&gt;&lt;b&gt;[{tag}]&lt;/b&gt;&lt;/color&gt; &lt;color={color}&gt;{message}&lt;/color&gt;".</summary>
    public static string FormatMessageWithTag(string color, string tag, string message) =>
        string.Concat("<color=", COLOR_TAG, "><b>[", tag, "]</b></color> <color=", color, ">", message, "</color>");

    public static void Log(string message)
    {
        if (Takes(LogLevel.Info)) Write(LogLevel.Info, FormatMessage(COLOR_INFO, message));
    }

    public static void Log(string tag, string message)
    {
        if (Takes(LogLevel.Info)) Write(LogLevel.Info, FormatMessageWithTag(COLOR_INFO, tag, message));
    }

    /// <summary>Tagged with the text of any object, for example the component that logs.</summary>
    public static void Log(object tag, string message)
    {
        if (Takes(LogLevel.Info)) Write(LogLevel.Info, FormatMessageWithTag(COLOR_INFO, TextOf(tag), message));
    }

    /// <summary>Tagged line about a scene object; the engine's log keeps text only, so the object adds nothing to the line.</summary>
    public static void Log(string tag, string message, GameObject? context)
    {
        if (Takes(LogLevel.Info)) Write(LogLevel.Info, FormatMessageWithTag(COLOR_INFO, tag, message));
    }

    public static void Log(string format, params object?[] args)
    {
        if (Takes(LogLevel.Info)) Write(LogLevel.Info, FormatMessage(COLOR_INFO, Format(format, args)));
    }

    // One and two values without the params array: it and the values' boxes are made only for a line that is taken.
    public static void Log<T0>(string format, T0 arg0)
    {
        if (Takes(LogLevel.Info)) Write(LogLevel.Info, FormatMessage(COLOR_INFO, Format(format, [arg0])));
    }

    public static void Log<T0, T1>(string format, T0 arg0, T1 arg1)
    {
        if (Takes(LogLevel.Info)) Write(LogLevel.Info, FormatMessage(COLOR_INFO, Format(format, [arg0, arg1])));
    }

    /// <summary>A number on its own line, as its invariant text; the text is made only for a line that is taken.</summary>
    public static void Log(int value)
    {
        if (Takes(LogLevel.Info)) Write(LogLevel.Info, FormatMessage(COLOR_INFO, value.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Whether an info line goes anywhere: callers that build a line's text from values can skip it.</summary>
    public static bool TakesInfo => Takes(LogLevel.Info);

    public static void LogWarning(string message)
    {
        if (Takes(LogLevel.Warning)) Write(LogLevel.Warning, FormatMessage(COLOR_WARNING, message));
    }

    public static void LogWarning(string tag, string message)
    {
        if (Takes(LogLevel.Warning)) Write(LogLevel.Warning, FormatMessageWithTag(COLOR_WARNING, tag, message));
    }

    public static void LogWarning(string format, params object?[] args)
    {
        if (Takes(LogLevel.Warning)) Write(LogLevel.Warning, FormatMessage(COLOR_WARNING, Format(format, args)));
    }

    public static void LogWarning(string tag, string format, params object?[] args)
    {
        if (Takes(LogLevel.Warning)) Write(LogLevel.Warning, FormatMessageWithTag(COLOR_WARNING, tag, Format(format, args)));
    }

    public static void LogError(string message)
    {
        if (Takes(LogLevel.Error)) Write(LogLevel.Error, FormatMessage(COLOR_ERROR, message));
    }

    public static void LogError(string tag, string message)
    {
        if (Takes(LogLevel.Error)) Write(LogLevel.Error, FormatMessageWithTag(COLOR_ERROR, tag, message));
    }

    public static void LogError(string format, params object?[] args)
    {
        if (Takes(LogLevel.Error)) Write(LogLevel.Error, FormatMessage(COLOR_ERROR, Format(format, args)));
    }

    public static void LogError(string tag, string format, params object?[] args)
    {
        if (Takes(LogLevel.Error)) Write(LogLevel.Error, FormatMessageWithTag(COLOR_ERROR, tag, Format(format, args)));
    }

    /// <summary>Error line with the exception's full text (type, message and stack).</summary>
    public static void LogException(Exception exception)
    {
        if (Takes(LogLevel.Error)) Write(LogLevel.Error, FormatMessage(COLOR_ERROR, TextOf(exception)));
    }

    public static void LogException(string tag, Exception exception)
    {
        if (Takes(LogLevel.Error)) Write(LogLevel.Error, FormatMessageWithTag(COLOR_ERROR, tag, TextOf(exception)));
    }

    // A line nobody takes is not made: no colour tags, no formatting.
    static bool Takes(LogLevel level) => GameContext.HasEngine && GameContext.Engine.Log.Accepts(level);

    static void Write(LogLevel level, string line) => GameContext.Engine.Log.Write(level, line);

    static string TextOf(object? value) => value?.ToString() ?? "null";

    // Invariant culture so a line reads the same on every device; a broken format keeps its raw text.
    static string Format(string format, object?[]? args)
    {
        if (format == null) return "";
        if (args == null || args.Length == 0) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }
}
