/*
 * Measures that info lines no sink wants allocate no memory, and that lines a sink does want still
 * arrive in full. Make builds sinks that refuse info in three ways, and InfoLines sends the same
 * five kinds of call in both tests.
 */
using Vorlith.Platform;

namespace Vorlith.Tests.Core;

/// <summary>A line that no sink takes is dropped before its text is made: constant lines and lines with numbers alike.</summary>
[Collection(nameof(AllocationChecks))]
public class LoggerAllocationTests
{
    /// <summary>
    /// Implements only Write, and the last test shows that this is enough to count as taking info
    /// lines.
    /// </summary>
    sealed class CountingSink : ILogSink
    {
        public readonly List<string> Lines = new();
        public void Write(LogLevel level, string message) => Lines.Add(message);
    }

    public static TheoryData<string> Sinks => new() { "none", "warnings only", "two that take nothing" };

    static ILogSink Make(string kind, CountingSink inner) => kind switch
    {
        "none" => NullLogSink.Instance,
        "warnings only" => new MinimumLevelLogSink(inner, LogLevel.Warning),
        _ => new CompositeLogSink(NullLogSink.Instance, new MinimumLevelLogSink(inner, LogLevel.Error)),
    };

    /// <summary>
    /// Mixes constant text, a tag, a bare number and formats, since boxing or argument arrays could
    /// allocate in some forms only.
    /// </summary>
    static void InfoLines(int n)
    {
        Logger.Log("ShootCompleted");
        Logger.Log("Pause", "paused");
        Logger.Log(n);
        Logger.Log("{0} {1}", n, 2.5f);
        Logger.Log("moves {0}", n);
    }

    [Theory]
    [MemberData(nameof(Sinks))]
    public void Info_lines_nobody_takes_cost_nothing_and_taken_lines_still_arrive(string kind)
    {
        var inner = new CountingSink();
        GameContext.Engine = new Engine(7) { Log = Make(kind, inner) };
        // An unmeasured first round keeps one-time set-up costs out of the count.
        InfoLines(1);

        // The counter covers this thread only, so work on other threads doesn't disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) InfoLines(i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.False(Logger.TakesInfo);
        Assert.Empty(inner.Lines);
        Logger.LogError("broken");
        // Errors pass both minimum levels, while the null sink has nothing to inspect.
        if (kind != "none") Assert.Equal(["<color=red>broken</color>"], inner.Lines);
    }

    [Fact]
    public void A_sink_that_takes_info_gets_every_line_as_before()
    {
        var inner = new CountingSink();
        GameContext.Engine = new Engine(7) { Log = new CompositeLogSink(NullLogSink.Instance, inner) };
        InfoLines(3);
        Assert.True(Logger.TakesInfo);
        Assert.Equal(
            ["<color=white>ShootCompleted</color>", "<color=cyan><b>[Pause]</b></color> <color=white>paused</color>",
             "<color=white>3</color>", "<color=white>3 2.5</color>", "<color=white>moves 3</color>"],
            inner.Lines);
    }
}
