/*
 * Checks the log sinks that turn a level and a rich-text message into console output, a log file,
 * or calls to several other sinks. The console sink either translates the tags to terminal codes
 * or strips them, while the file sink strips them and adds a level prefix. Tests that touch the
 * disk work inside a temporary directory deleted on Dispose.
 */
namespace Vorlith.Platform.Tests.Services;

public sealed class LogSinkTests : IDisposable
{
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    const string Tagged = "<color=cyan><b>[GameState]</b></color> <color=yellow>Paused</color>";

    [Fact]
    public void Console_sink_colours_or_strips_as_asked()
    {
        var always = new StringWriter();
        var never = new StringWriter();
        var auto = new StringWriter();

        new ConsoleLogSink(always, ConsoleColours.Always).Write(LogLevel.Warning, Tagged);
        new ConsoleLogSink(never, ConsoleColours.Never).Write(LogLevel.Warning, Tagged);
        var redirected = new ConsoleLogSink(auto); // not the console, so no terminal to colour
        redirected.Write(LogLevel.Error, Tagged);

        Assert.Equal(RichText.ToAnsi(Tagged) + Environment.NewLine, always.ToString());
        Assert.Contains("\u001b[33mPaused", always.ToString());
        Assert.Equal("[GameState] Paused" + Environment.NewLine, never.ToString());
        Assert.False(redirected.UsesColour);
        // With no mode given, the sink decides from its writer, and for a StringWriter the result
        // equals that of Never.
        Assert.Equal(never.ToString(), auto.ToString());
    }

    [Fact]
    public void File_sink_appends_plain_lines_with_their_level_and_creates_the_file_late()
    {
        string path = Path.Combine(_dir.Path, "logs", "vorlith.log");
        using (var sink = new FileLogSink(path))
        {
            // Opening is put off until the first write, which also creates the logs directory.
            Assert.False(File.Exists(path));
            sink.Write(LogLevel.Info, "<color=white>first</color>");
            // Flushed line by line: readable while the sink is still open.
            using (var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                Assert.Equal("INFO  first\n", new StreamReader(reader).ReadToEnd());
            sink.Write(LogLevel.Warning, Tagged);
            // The message mixes both kinds of line ending. Each is written as a plain newline, and
            // continuation lines are indented by six spaces, the width of the level prefix, so the
            // three spaces before "at" become nine.
            sink.Write(LogLevel.Error, "boom\n   at Game.Run()\r\n   at Main()");
        }
        // A second sink on the same path adds to the file, as the next start of the program would.
        using (var again = new FileLogSink(path)) again.Write(LogLevel.Info, "next run");

        Assert.Equal(
            "INFO  first\n"
            + "WARN  [GameState] Paused\n"
            + "ERROR boom\n         at Game.Run()\n         at Main()\n"
            + "INFO  next run\n",
            File.ReadAllText(path));
    }

    [Fact]
    public void File_sink_that_cannot_write_stops_quietly()
    {
        // A directory cannot be opened as a file, so the first write fails. Neither write may
        // throw, since logging must not stop the caller; the error is kept in Failure.
        using var sink = new FileLogSink(_dir.Path); // a directory, not a file

        sink.Write(LogLevel.Info, "lost");
        sink.Write(LogLevel.Info, "lost too");

        Assert.NotNull(sink.Failure);
    }

    [Fact]
    public void Composite_sink_forwards_every_line_to_each_sink_in_order()
    {
        // Each target records what it receives, so comparing both lists shows that neither sink
        // misses a line or gets them out of order.
        var a = new MemoryLogSink();
        var b = new MemoryLogSink();
        var both = new CompositeLogSink(a, b);

        both.Write(LogLevel.Info, "one");
        both.Write(LogLevel.Error, "two");

        (LogLevel, string)[] expected = [(LogLevel.Info, "one"), (LogLevel.Error, "two")];
        Assert.Equal(expected, a.Lines);
        Assert.Equal(expected, b.Lines);
    }
}
