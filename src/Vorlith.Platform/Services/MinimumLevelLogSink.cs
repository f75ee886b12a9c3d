namespace Vorlith.Platform;

/// <summary>Passes on lines of a level or above; the rest are dropped (the terminal without --verbose).</summary>
public sealed class MinimumLevelLogSink : ILogSink
{
    readonly ILogSink _inner;

    public MinimumLevelLogSink(ILogSink inner, LogLevel minimum)
    {
        ArgumentNullException.ThrowIfNull(inner);
        _inner = inner;
        Minimum = minimum;
    }

    public LogLevel Minimum { get; }

    public void Write(LogLevel level, string message)
    {
        if (level >= Minimum) _inner.Write(level, message);
    }

    public bool Accepts(LogLevel level) => level >= Minimum && _inner.Accepts(level);
}
