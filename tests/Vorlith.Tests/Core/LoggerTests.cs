/*
 * Pins down the exact rich text the logger writes for its call forms, for exceptions and for
 * awkward formats. The constructor installs an engine whose log keeps lines in memory, and the
 * tests call the static logger and then read those lines back. The logger finds its sink through
 * the global context, so that set-up has to come before any logging.
 */
using System.Globalization;
using Vorlith.Platform;

namespace Vorlith.Tests.Core;

public class LoggerTests
{
    readonly MemoryLogSink _log = new();

    public LoggerTests()
    {
        GameContext.Engine = new Engine(7) { Log = _log };
    }

    const string Info = "<color=white>";
    const string Warn = "<color=yellow>";
    const string Err = "<color=red>";

    /// <summary>
    /// Rows hold the calls as delegates, so nothing is logged while the table is built. Each runs
    /// inside the test, after the constructor has set the sink. Tags are wrapped in brackets as
    /// they come, which is why [Advert] ends up with two pairs.
    /// </summary>
    public static TheoryData<Action, LogLevel, string> Lines => new()
    {
        { () => Logger.Log("ready"), LogLevel.Info, "<color=white>ready</color>" },
        { () => Logger.Log("GameState", "Loading"), LogLevel.Info, "<color=cyan><b>[GameState]</b></color> <color=white>Loading</color>" },
        { () => Logger.Log((object)typeof(LoggerTests).Name, "hi"), LogLevel.Info, "<color=cyan><b>[LoggerTests]</b></color> <color=white>hi</color>" },
        { () => Logger.Log("FloatingText", "pool empty", null), LogLevel.Info, "<color=cyan><b>[FloatingText]</b></color> <color=white>pool empty</color>" },
        { () => Logger.Log("moves {0}/{1}", 3, 20), LogLevel.Info, "<color=white>moves 3/20</color>" },
        { () => Logger.Log("{0} {1}", "Blue", "False"), LogLevel.Info, "<color=white>Blue False</color>" },
        { () => Logger.Log("{0} {1} {2}", 1, 2.5f, "c"), LogLevel.Info, "<color=white>1 2.5 c</color>" },
        { () => Logger.Log(-12), LogLevel.Info, "<color=white>-12</color>" },
        { () => Logger.LogWarning("low"), LogLevel.Warning, "<color=yellow>low</color>" },
        { () => Logger.LogWarning("[Advert]", "no network"), LogLevel.Warning, "<color=cyan><b>[[Advert]]</b></color> <color=yellow>no network</color>" },
        { () => Logger.LogWarning("{0} left", 2), LogLevel.Warning, "<color=yellow>2 left</color>" },
        { () => Logger.LogWarning("Coins", "{0} short", 15), LogLevel.Warning, "<color=cyan><b>[Coins]</b></color> <color=yellow>15 short</color>" },
        { () => Logger.LogError("broken"), LogLevel.Error, "<color=red>broken</color>" },
        { () => Logger.LogError("RenderTextureCreator", "no camera"), LogLevel.Error, "<color=cyan><b>[RenderTextureCreator]</b></color> <color=red>no camera</color>" },
        { () => Logger.LogError("{0}:{1}", 7, "a"), LogLevel.Error, "<color=red>7:a</color>" },
        { () => Logger.LogError("Save", "key {0} bad", "Coins"), LogLevel.Error, "<color=cyan><b>[Save]</b></color> <color=red>key Coins bad</color>" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Every_form_writes_one_line_of_its_level_in_the_exact_rich_text(Action log, LogLevel level, string line)
    {
        log();
        // Fails on no line as well as on two, so a form that logs twice is caught here.
        var only = Assert.Single(_log.Lines);
        Assert.Equal(level, only.Level);
        Assert.Equal(line, only.Message);
    }

    [Fact]
    public void The_builders_are_the_two_line_shapes()
    {
        Assert.Equal("<color=yellow>m</color>", Logger.FormatMessage(Logger.COLOR_WARNING, "m"));
        Assert.Equal("<color=cyan><b>[T]</b></color> <color=red>m</color>", Logger.FormatMessageWithTag(Logger.COLOR_ERROR, "T", "m"));
        // These names go straight into the colour tags, so changing one changes the lines expected
        // throughout this class.
        Assert.Equal(("white", "yellow", "red", "cyan"), (Logger.COLOR_INFO, Logger.COLOR_WARNING, Logger.COLOR_ERROR, Logger.COLOR_TAG));
    }

    [Fact]
    public void Exceptions_are_error_lines_with_the_exception_text()
    {
        var boom = new InvalidOperationException("boom");
        Logger.LogException(boom);
        Logger.LogException("Level", boom);

        Assert.All(_log.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
        // Joining the exception to a string uses its ToString, so the line holds the type name as
        // well as the message. It was never thrown, so it has no stack trace.
        Assert.Equal(Err + boom + "</color>", _log.Lines[0].Message);
        Assert.Equal("<color=cyan><b>[Level]</b></color> " + Err + boom + "</color>", _log.Lines[1].Message);
        Assert.Contains("boom", _log.Lines[1].Message);
    }

    [Fact]
    public void Formatting_ignores_the_device_culture_and_a_broken_format_keeps_its_text()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes 1.5 as 1,5, so the expected text with a point holds only if the logger
            // ignores the current culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Logger.Log("speed {0}", 1.5f);
        }
        finally { CultureInfo.CurrentCulture = culture; }
        // The format asks for two values and gets one. The logger must neither throw nor lose the
        // line, so the raw text is written with its placeholders.
        Logger.LogWarning("{0} and {1}", 1);
        Logger.Log("braces {stay}");

        Assert.Equal(Info + "speed 1.5</color>", _log.Lines[0].Message);
        Assert.Equal(Warn + "{0} and {1}</color>", _log.Lines[1].Message);
        Assert.Equal(Info + "braces {stay}</color>", _log.Lines[2].Message);
    }
}
