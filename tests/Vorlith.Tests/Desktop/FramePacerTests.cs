using Vorlith.Platform.Raylib;

namespace Vorlith.Tests.Desktop;

/// <summary>The window's frame pacing on a fake clock: absolute deadlines, late frames absorbed, a new schedule when far behind.</summary>
public class FramePacerTests
{
    /// <summary>Microsecond ticks; a sleep lasts what was asked plus whatever lateness the test queues up.</summary>
    sealed class FakeClock : IPacingClock
    {
        public long Now { get; set; }
        public long Frequency => 1_000_000;
        public readonly Queue<long> Oversleep = new();
        public int Spins;
        public long LongestSleepEnd;
        public long DeadlineSeen;

        public void Sleep(int milliseconds)
        {
            Now += milliseconds * 1000L + (Oversleep.Count > 0 ? Oversleep.Dequeue() : 0);
            LongestSleepEnd = Math.Max(LongestSleepEnd, Now);
        }

        public void Spin()
        {
            Spins++;
            Now += 20;
        }
    }

    const long Period60 = 16_667;

    /// <summary>Runs frames of the given work each (µs) and returns when each was let through.</summary>
    static long[] Run(FakeClock clock, FramePacer pacer, params long[] work)
    {
        var shown = new long[work.Length];
        for (int i = 0; i < work.Length; i++)
        {
            clock.Now += work[i];
            pacer.Wait();
            shown[i] = clock.Now;
        }
        return shown;
    }

    static long[] Intervals(long[] shown) => shown.Zip(shown.Skip(1), (a, b) => b - a).ToArray();

    [Fact]
    public void Frames_are_let_through_on_the_period_sleeping_until_the_margin_and_spinning_the_rest()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        pacer.SetRate(60, verticalSync: false);
        Assert.Equal(Period60, pacer.Period);

        long[] shown = Run(clock, pacer, 5000, 5000, 5000, 5000, 5000);

        // The first frame starts the schedule without waiting; every later one is due a period on.
        for (int i = 1; i < shown.Length; i++)
        {
            Assert.InRange(shown[i] - shown[0] - i * Period60, 0, 20);
        }
        Assert.True(clock.Spins > 0);
        Assert.Equal(1, pacer.Resyncs);
    }

    [Fact]
    public void A_late_wake_up_or_a_long_frame_is_taken_out_of_the_next_frame_not_added_to_the_schedule()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        pacer.SetRate(60, verticalSync: false);
        Run(clock, pacer, 5000);
        long start = clock.Now;

        // Frame 1: the sleep ends 4 ms late (past the 2 ms margin). Frame 3 takes 25 ms of work.
        clock.Oversleep.Enqueue(4000);
        long[] shown = Run(clock, pacer, 5000, 5000, 25_000, 5000, 5000, 5000);

        // 11.7 ms to wait: a 9 ms sleep that lasts 13 ends 1.3 ms past the due time.
        Assert.Equal(Period60 + 1333, shown[0] - start);
        Assert.InRange(shown[1] - start, 2 * Period60, 2 * Period60 + 20);
        // The long frame goes out as soon as it is ready, the next one on its old due time.
        Assert.Equal(shown[1] + 25_000, shown[2]);
        for (int i = 3; i < shown.Length; i++)
            Assert.InRange(shown[i] - start, (i + 1) * Period60, (i + 1) * Period60 + 20);
        Assert.Equal(1, pacer.Resyncs);
    }

    [Fact]
    public void More_than_a_period_behind_starts_a_new_schedule_instead_of_racing_to_catch_up()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        pacer.SetRate(60, verticalSync: false);
        Run(clock, pacer, 5000, 5000);

        // A 100 ms stall: six periods behind.
        long[] shown = Run(clock, pacer, 100_000, 5000, 5000, 5000);

        Assert.Equal(2, pacer.Resyncs);
        // From the frame after the stall on, a period each (give or take one spin).
        Assert.All(Intervals(shown), interval => Assert.InRange(interval, Period60 - 20, Period60 + 20));
    }

    [Theory]
    [InlineData(60, false, 16_667)]
    [InlineData(30, false, 33_333)]
    [InlineData(60, true, 15_833)] // the swap's wait leads; the pacer only bounds a screen without one
    [InlineData(0, false, 0)]
    [InlineData(-1, true, 0)]
    public void The_rate_sets_the_period(int fps, bool vsync, long period)
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        pacer.SetRate(fps, vsync);
        Assert.Equal(period, pacer.Period);

        if (period == 0)
        {
            Run(clock, pacer, 1000, 1000, 1000);
            Assert.Equal(3000, clock.Now); // no waiting at all
        }
    }

    [Fact]
    public void A_new_rate_starts_a_new_schedule()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        pacer.SetRate(60, verticalSync: false);
        Run(clock, pacer, 5000, 5000, 5000);

        pacer.SetRate(30, verticalSync: false);
        long[] shown = Run(clock, pacer, 5000, 5000, 5000);

        Assert.Equal(2, pacer.Resyncs);
        Assert.All(Intervals(shown), interval => Assert.InRange(interval, 33_333 - 20, 33_333 + 20));
    }
}

/// <summary>The frame-time log's summary: what counts as settled, as slow, and frames past its capacity.</summary>
public class FrameTimeLogTests
{
    [Fact]
    public void Counts_slow_frames_only_after_the_first_second_and_past_its_capacity()
    {
        // Millisecond ticks. A 50 ms start-up frame, then 16 ms frames with two slow ones at the end.
        var log = new FrameTimeLog(capacity: 4, frequency: 1000);
        log.Begin(0);
        long t = 50;
        log.Record(t, work: 40, show: 1);
        for (int i = 0; i < 70; i++) log.Record(t += 16, 5, 1, compiled: i == 0 ? 9 : 0);
        log.Record(t += 21, 5, 1, compiled: 2);
        log.Record(t += 16, 5, 1);
        log.Record(t += 35, 30, 1, compiled: 3);

        Assert.Equal(74, log.Frames);
        // Frame 1 shown at 50 ms: frames shown after 1,050 ms are settled (frames 64 to 74).
        Assert.Equal(11, log.SettledFrames);
        Assert.Equal(2, log.SlowFrames);
        Assert.Equal(35, log.SlowestSettledMilliseconds, 3);
        Assert.Equal(74, log.SlowestSettledFrame);
        // The 9 methods of frame 2 were start-up; the settled frames compiled 2 and 3.
        Assert.Equal(5, log.SettledCompiledMethods);
        Assert.Equal(74, log.MostCompilingSettledFrame);

        var text = new StringWriter();
        log.Write(text, "test");
        string[] lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("74 frames; after the first second 11, of them 2 over 20 ms, the slowest 35.00 ms (frame 74)", lines[1]);
        Assert.Contains("methods compiled on the game thread after the first second: 5, the most in one frame 3 (frame 74)", lines[2]);
        // Only the first four frames are kept one by one.
        Assert.Equal(4 + 4, lines.Length);
        Assert.Equal("1\t0.0500\t50.00\t40.00\t1.00\t0", lines[4].TrimEnd('\r'));
        Assert.Equal("2\t0.0660\t16.00\t5.00\t1.00\t9", lines[5].TrimEnd('\r'));
    }
}
