using System.Globalization;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// Records how long each window frame took, from one frame shown to the next, and how much of that
/// was the frame's own work (the rest is waiting for its due time). The arrays are made up front, so
/// recording allocates nothing; frames past the capacity still count in the summary.
/// </summary>
public sealed class FrameTimeLog
{
    /// <summary>The longest a frame may take once the game has settled.</summary>
    public const double SlowFrameMilliseconds = 20.0;
    /// <summary>Frames within this long of the first shown one are start-up and don't count as slow.</summary>
    public const double SettleSeconds = 1.0;
    /// <summary>Frames kept one by one when the run has no frame limit: ten minutes at 60 Hz.</summary>
    public const int DefaultCapacity = 36_000;

    readonly float[] _interval;
    readonly float[] _work;
    readonly float[] _show;
    readonly int[] _compiled;
    readonly double[] _end;
    readonly double _tickMs;
    long _start;
    long _firstShown = -1;
    long _lastShown;

    public FrameTimeLog(int capacity, long frequency)
    {
        capacity = Math.Max(1, capacity);
        _interval = new float[capacity];
        _work = new float[capacity];
        _show = new float[capacity];
        _compiled = new int[capacity];
        _end = new double[capacity];
        _tickMs = 1000.0 / frequency;
    }

    public long Frames { get; private set; }
    /// <summary>Frames shown after the first second.</summary>
    public long SettledFrames { get; private set; }
    /// <summary>Of <see cref="SettledFrames"/>, those over <see cref="SlowFrameMilliseconds"/>.</summary>
    public long SlowFrames { get; private set; }
    public double SlowestSettledMilliseconds { get; private set; }
    public long SlowestSettledFrame { get; private set; }
    /// <summary>Methods the JIT compiled on the game thread in the frames after the first second: each is a wait inside a frame.</summary>
    public long SettledCompiledMethods { get; private set; }
    /// <summary>Of the frames after the first second, the one that compiled the most methods (0 if none did).</summary>
    public long MostCompilingSettledFrame { get; private set; }
    int _mostCompiled;

    /// <summary>The run's frames start now (the first frame's length is counted from here).</summary>
    public void Begin(long now) => _start = _lastShown = now;

    /// <summary>
    /// A frame was shown at <paramref name="shown"/>; its own work (without waiting to be due) took
    /// <paramref name="work"/>, and showing it (the swap and the input poll) <paramref name="show"/>;
    /// <paramref name="compiled"/> methods were compiled on the game thread during it.
    /// </summary>
    public void Record(long shown, long work, long show, int compiled = 0)
    {
        if (_firstShown < 0) _firstShown = shown;
        double interval = (shown - _lastShown) * _tickMs;
        long index = Frames++;
        if (index < _interval.Length)
        {
            _interval[index] = (float)interval;
            _work[index] = (float)(work * _tickMs);
            _show[index] = (float)(show * _tickMs);
            _end[index] = (shown - _start) * _tickMs / 1000.0;
            _compiled[index] = compiled;
        }
        if ((shown - _firstShown) * _tickMs > SettleSeconds * 1000.0)
        {
            SettledFrames++;
            if (interval > SlowFrameMilliseconds) SlowFrames++;
            SettledCompiledMethods += compiled;
            if (compiled > _mostCompiled)
            {
                _mostCompiled = compiled;
                MostCompilingSettledFrame = index + 1;
            }
            if (interval > SlowestSettledMilliseconds)
            {
                SlowestSettledMilliseconds = interval;
                SlowestSettledFrame = index + 1;
            }
        }
        _lastShown = shown;
    }

    /// <summary>A summary in comment lines, then a line per kept frame: number, seconds since the start, its length, work and showing in ms, methods compiled.</summary>
    public void Write(TextWriter writer, string description)
    {
        var c = CultureInfo.InvariantCulture;
        writer.WriteLine($"# {description}");
        writer.WriteLine(string.Create(c,
            $"# {Frames} frames; after the first second {SettledFrames}, of them {SlowFrames} over {SlowFrameMilliseconds:0} ms, the slowest {SlowestSettledMilliseconds:0.00} ms (frame {SlowestSettledFrame})"));
        writer.WriteLine(string.Create(c,
            $"# methods compiled on the game thread after the first second: {SettledCompiledMethods}, the most in one frame {_mostCompiled} (frame {MostCompilingSettledFrame})"));
        writer.WriteLine("# frame\tend_s\tframe_ms\twork_ms\tshow_ms\tjit");
        long kept = Math.Min(Frames, _interval.Length);
        for (long i = 0; i < kept; i++)
            writer.WriteLine(string.Create(c, $"{i + 1}\t{_end[i]:0.0000}\t{_interval[i]:0.00}\t{_work[i]:0.00}\t{_show[i]:0.00}\t{_compiled[i]}"));
    }
}
