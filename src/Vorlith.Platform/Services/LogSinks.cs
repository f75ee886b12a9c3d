namespace Vorlith.Platform;

/// <summary>Whether a console sink turns rich-text tags into terminal colours.</summary>
public enum ConsoleColours
{
    /// <summary>Colours when writing to the console and it is a terminal (and NO_COLOR is unset).</summary>
    Auto,
    Always,
    /// <summary>Tags stripped, plain text.</summary>
    Never,
}

/// <summary>Writes log lines to a terminal, the game's colour and bold tags shown as ANSI codes.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    readonly TextWriter? _writer;

    /// <param name="writer">Where lines go; null means the console's standard output at the time of writing.</param>
    /// <param name="colours">With <see cref="ConsoleColours.Auto"/>, a writer other than the console gets plain text.</param>
    public ConsoleLogSink(TextWriter? writer = null, ConsoleColours colours = ConsoleColours.Auto)
    {
        _writer = writer;
        UsesColour = colours switch
        {
            ConsoleColours.Always => true,
            ConsoleColours.Never => false,
            _ => writer == null && IsColourTerminal(),
        };
    }

    public bool UsesColour { get; }

    public void Write(LogLevel level, string message)
    {
        // The level is already in the message's colour; nothing is added so the text stays the game's own.
        var w = _writer ?? Console.Out;
        w.WriteLine(UsesColour ? RichText.ToAnsi(message) : RichText.Strip(message));
    }

    static bool IsColourTerminal() =>
        !Console.IsOutputRedirected
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"))
        && Environment.GetEnvironmentVariable("TERM") != "dumb";
}

/// <summary>
/// Appends log lines as plain text (tags stripped) to a file, one line each led by its level:
/// <c>INFO  [GameState] Loading</c>. The file and its folder are created on the first line.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "vorlith.log";

    readonly LineAppender _file;

    public FileLogSink(string path) => _file = new LineAppender(path);

    public string FilePath => _file.Path;

    /// <summary>Why the sink stopped writing, when the file could not be opened or written.</summary>
    public Exception? Failure => _file.Failure;

    public void Write(LogLevel level, string message)
    {
        string prefix = level switch
        {
            LogLevel.Warning => "WARN  ",
            LogLevel.Error => "ERROR ",
            _ => "INFO  ",
        };
        string text = RichText.Strip(message);
        // A message of several lines (an exception's stack) stays one entry: its later lines are indented.
        if (text.Contains('\n')) text = text.ReplaceLineEndings("\n      ");
        _file.WriteLine(prefix + text);
    }

    public void Dispose() => _file.Dispose();
}

/// <summary>Sends every line to each of several sinks, in order.</summary>
public sealed class CompositeLogSink : ILogSink
{
    readonly ILogSink[] _sinks;

    public CompositeLogSink(params ILogSink[] sinks)
    {
        ArgumentNullException.ThrowIfNull(sinks);
        _sinks = (ILogSink[])sinks.Clone();
    }

    public IReadOnlyList<ILogSink> Sinks => _sinks;

    public void Write(LogLevel level, string message)
    {
        foreach (var s in _sinks) s.Write(level, message);
    }

    public bool Accepts(LogLevel level)
    {
        foreach (var s in _sinks)
            if (s.Accepts(level)) return true;
        return false;
    }
}
