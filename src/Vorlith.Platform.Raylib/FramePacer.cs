using System.Diagnostics;

namespace Vorlith.Platform.Raylib;

/// <summary>The clock and the waits the pacer works with; tests give it a fake one.</summary>
public interface IPacingClock
{
    /// <summary>Now, in ticks of <see cref="Frequency"/> per second.</summary>
    long Now { get; }
    long Frequency { get; }
    /// <summary>Gives the processor away for about this many whole milliseconds (the system may oversleep).</summary>
    void Sleep(int milliseconds);
    /// <summary>A short busy wait, well under a millisecond.</summary>
    void Spin();
}

/// <summary>The monotonic stopwatch, the thread's sleep and a spin.</summary>
public sealed class SystemPacingClock : IPacingClock
{
    public static readonly SystemPacingClock Instance = new();
    public long Now => Stopwatch.GetTimestamp();
    public long Frequency => Stopwatch.Frequency;
    public void Sleep(int milliseconds) => Thread.Sleep(milliseconds);
    public void Spin() => Thread.SpinWait(32);
}

/// <summary>
/// Holds the window to a frame rate with absolute deadlines: frame n is shown at the schedule's start
/// plus n periods, so a wait that ends late, or a frame that takes long, is taken out of the next
/// frame instead of pushing every later one.
/// It sleeps until <see cref="SpinMargin"/> before the deadline (a sleep can end milliseconds late on
/// a busy machine) and spins the rest. A frame more than a period late starts a new schedule from
/// now rather than racing through short frames to catch up.
/// </summary>
public sealed class FramePacer
{
    /// <summary>How long before the deadline sleeping stops and spinning starts.</summary>
    public const double SpinMargin = 0.002;
    /// <summary>
    /// With vertical sync the swap waits for the display and sets the pace; the pacer then only keeps a
    /// screen that ignores the swap interval (a virtual one) from running unbounded, on a period this
    /// much shorter, so that it never holds a frame past its vertical blank.
    /// </summary>
    public const double VSyncPeriodScale = 0.95;

    readonly IPacingClock _clock;
    readonly long _spinMargin;
    long _period;
    long _deadline;
    bool _scheduled;

    public FramePacer(IPacingClock clock)
    {
        _clock = clock;
        _spinMargin = (long)(SpinMargin * clock.Frequency);
    }

    /// <summary>Ticks between frames; 0 when not pacing.</summary>
    public long Period => _period;
    /// <summary>When the frame being waited for is due, in the clock's ticks.</summary>
    public long Deadline => _deadline;
    /// <summary>New schedules started because a frame was more than a period late (the first one counts too).</summary>
    public int Resyncs { get; private set; }

    /// <summary>Frames per second to hold; 0 or less lets frames run as they come (or as vertical sync lets them).</summary>
    public void SetRate(int framesPerSecond, bool verticalSync)
    {
        long period = 0;
        if (framesPerSecond > 0)
        {
            double seconds = 1.0 / framesPerSecond;
            if (verticalSync) seconds *= VSyncPeriodScale;
            period = (long)Math.Round(seconds * _clock.Frequency);
        }
        if (period == _period) return;
        _period = period;
        _scheduled = false;
    }

    /// <summary>Call once a frame, when it is ready to be shown: returns when it is due.</summary>
    public void Wait()
    {
        if (_period <= 0) return;
        long now = _clock.Now;
        if (!Advance(now)) return;
        while (true)
        {
            long left = _deadline - _clock.Now;
            if (left <= 0) return;
            long sleep = left - _spinMargin;
            if (sleep > 0)
            {
                int ms = (int)(sleep * 1000 / _clock.Frequency);
                if (ms > 0)
                {
                    _clock.Sleep(ms);
                    continue;
                }
            }
            _clock.Spin();
        }
    }

    /// <summary>Moves the deadline to the next frame; false when that frame is due already (no wait).</summary>
    internal bool Advance(long now)
    {
        long next = _deadline + _period;
        if (!_scheduled || now - next > _period)
        {
            // The first frame, or far behind (a stall, a dragged window): a new schedule from here.
            _scheduled = true;
            Resyncs++;
            _deadline = now;
            return false;
        }
        _deadline = next;
        return now < next;
    }
}
