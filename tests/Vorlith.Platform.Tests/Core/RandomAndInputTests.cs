/*
 * Checks the seeded generator, the replay of scripted pointer events as touches, and the queue
 * that carries button changes into the engine. The generator tests draw from known seeds or
 * hand-made states, so a run gives the same numbers each time. The input tests set a source on a
 * new engine, run frames, and let a FrameEnded handler turn that frame's input into a short
 * string, which is compared with an expected list. A source must be set, and changes pushed,
 * before the frame that should see them.
 */
using System.Numerics;

namespace Vorlith.Platform.Tests.Core;

/// <summary>The shared seeded generator.</summary>
public class SharedRandomTests
{
    static uint[] Draw(SharedRandom rng, int count) => Enumerable.Range(0, count).Select(_ => rng.NextUInt()).ToArray();

    [Fact]
    public void The_core_is_xoshiro128_starstar()
    {
        // The first output follows by hand: s1 = 2, 2 * 5 = 10, rotated left by 7 bits is 1280,
        // times 9 is 11520. The step after it leaves s1 = 2 ^ (3 ^ 1) = 0, which is why the second
        // output is 0.
        var rng = new SharedRandom { State = new RandomState(1, 2, 3, 4) };
        Assert.Equal(new uint[] { 11520, 0, 5927040, 70819200, 2031721883, 1637235492 }, Draw(rng, 6));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_other_seeds_differ()
    {
        var a = Draw(new SharedRandom(42), 100);
        Assert.Equal(a, Draw(new SharedRandom(42), 100));
        Assert.NotEqual(a, Draw(new SharedRandom(43), 100));
        Assert.NotEqual(Draw(new SharedRandom(0), 100), Draw(new SharedRandom(-1), 100));

        var reseeded = new SharedRandom(7);
        Draw(reseeded, 13);
        reseeded.InitState(42);
        Assert.Equal(a, Draw(reseeded, 100));
    }

    [Fact]
    public void A_restored_state_continues_the_sequence_where_it_was_read()
    {
        var rng = new SharedRandom(2024);
        Draw(rng, 17);
        var saved = rng.State;
        // ToArray draws all 50 triples now, which moves rng well past the saved point. Mixing
        // whole numbers, Value and float ranges means the saved state has to cover each kind of
        // draw.
        var expected = Enumerable.Range(0, 50).Select(_ => (rng.Range(0, 1000), rng.Value, rng.Range(-1f, 1f))).ToArray();

        var other = new SharedRandom(99) { State = saved };
        Assert.Equal(saved, other.State);
        Assert.Equal(expected, Enumerable.Range(0, 50).Select(_ => (other.Range(0, 1000), other.Value, other.Range(-1f, 1f))));

        rng.State = saved;
        Assert.Equal(expected[0].Item1, rng.Range(0, 1000));
    }

    [Fact]
    public void An_all_zero_state_does_not_leave_the_generator_stuck()
    {
        // xoshiro maps an all-zero state to itself and would return 0 for ever, so the State
        // setter has to store something else.
        var rng = new SharedRandom { State = new RandomState(0, 0, 0, 0) };
        Assert.NotEqual(new RandomState(0, 0, 0, 0), rng.State);
        Assert.Contains(Draw(rng, 20), v => v != 0);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 6)]
    [InlineData(-3, 3)]
    [InlineData(10, 13)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void Integer_range_covers_min_to_max_minus_one(int min, int max)
    {
        var rng = new SharedRandom(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = rng.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The width is taken as long because int.MaxValue - int.MinValue overflows int. For narrow
        // ranges 5000 draws must hit each value: -3 to 3 gives the six values -3 to 2. The full
        // int range is left to the bounds check alone.
        if ((long)max - min <= 6) Assert.Equal((int)((long)max - min), seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    public void An_empty_integer_range_gives_min(int min, int max)
        => Assert.Equal(min, new SharedRandom(1).Range(min, max));

    // Crafted states make the next draw the largest or the smallest the generator can give.
    static SharedRandom AtExtreme(bool top)
    {
        // NextUInt = rotl(s1 * 5, 7) * 9: this s1 gives 0xFFFFFFFF, s1 = 0 gives 0.
        return new SharedRandom { State = new RandomState(1, top ? 0x831C71C7u : 0u, 0, 0) };
    }

    [Fact]
    public void The_crafted_states_hit_the_extremes()
    {
        Assert.Equal(uint.MaxValue, AtExtreme(true).NextUInt());
        Assert.Equal(0u, AtExtreme(false).NextUInt());
        // Value includes 1 at the top, while the integer range still stops one short of its max:
        // the largest draw gives 9 for Range(0, 10).
        Assert.Equal(1f, AtExtreme(true).Value);
        Assert.Equal(0f, AtExtreme(false).Value);
        Assert.Equal(9, AtExtreme(true).Range(0, 10));
        Assert.Equal(0, AtExtreme(false).Range(0, 10));
    }

    [Theory]
    [InlineData(-5f, 0.3f)]
    [InlineData(-5f, -1.6f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-1f, 1f)]
    [InlineData(3f, 3f)]
    [InlineData(2f, -1f)]
    public void Float_range_stays_within_both_ends(float min, float max)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        foreach (bool top in new[] { true, false })
            Assert.InRange(AtExtreme(top).Range(min, max), lo, hi);
        // The largest draw gives max and the smallest gives min exactly, also when they are
        // reversed: for 2 and -1 the top state gives -1. That is why lo and hi are sorted first
        // for the range checks.
        Assert.Equal(max, AtExtreme(true).Range(min, max));
        Assert.Equal(min, AtExtreme(false).Range(min, max));

        var rng = new SharedRandom(11);
        for (int i = 0; i < 2000; i++) Assert.InRange(rng.Range(min, max), lo, hi);
    }

    [Fact]
    public void Values_spread_over_zero_to_one()
    {
        var rng = new SharedRandom(3);
        var values = Enumerable.Range(0, 10000).Select(_ => rng.Value).ToArray();
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        Assert.InRange(values.Average(), 0.48, 0.52);
        Assert.InRange(values.Count(v => v < 0.1f), 900, 1100);
    }
}

/// <summary>Touches from a replayed pointer script.</summary>
public class InputTests
{
    /// <summary>
    /// Runs the script on a new engine and returns one string a frame: phase and position, the
    /// delta if it isn't zero, and the button edges. The marks "held?" and "button?" stand in no
    /// expected list, so a button state that disagrees with the touch fails the comparison.
    /// </summary>
    static string[] Replay(string script, int frames)
    {
        var engine = new Engine();
        engine.Input.Source = ScriptedPointerSource.Parse(script);
        var seen = new List<string>();
        engine.FrameEnded += () =>
        {
            var input = engine.Input;
            if (input.TouchCount == 0) { seen.Add(input.MouseButton ? "held?" : "-"); return; }
            var t = input.GetTouch(0);
            string s = $"{t.Phase} {t.Position.X},{t.Position.Y}";
            if (t.DeltaPosition != Vector2.Zero) s += $" d{t.DeltaPosition.X},{t.DeltaPosition.Y}";
            if (input.GetMouseButtonDown(0)) s += " down";
            if (input.GetMouseButtonUp(0)) s += " up";
            if (input.GetMouseButton(0) != (t.Phase != TouchPhase.Ended)) s += " button?";
            seen.Add(s);
        };
        engine.Frames(frames);
        return seen.ToArray();
    }

    // Window pixels in the script (top-left origin); touches in screen pixels (bottom-left, 960 high).
    [Theory]
    [InlineData("drag", "1 down 100 200\n3 move 110 200\n5 up 110 200",
        "Began 100,760 down|Stationary 100,760|Moved 110,760 d10,0|Stationary 110,760|Ended 110,760 up|-")]
    [InlineData("press and release in one frame", "2 down 10 10\n2 up 30 10",
        "-|Began 10,950 down|Ended 30,950 d20,0 up|-")]
    [InlineData("two taps in one frame", "1 down 0 0\n1 up 0 0\n1 down 5 5",
        "Began 0,960 down|Ended 0,960 up|Began 5,955 down|Stationary 5,955")]
    [InlineData("moves while up are no touch", "1 move 10 10\n2 down 10 10",
        "-|Began 10,950 down|Stationary 10,950")]
    [InlineData("lines out of order", "3 up 1 1\n1 down 1 1",
        "Began 1,959 down|Stationary 1,959|Ended 1,959 up|-")]
    [InlineData("moves in one frame collapse", "1 down 0 0\n2 move 5 0\n2 move 9 0",
        "Began 0,960 down|Moved 9,960 d9,0|Stationary 9,960")]
    [InlineData("nothing", "# no input\n", "-|-")]
    public void A_script_replays_as_touch_phases(string name, string script, string expected)
    {
        // The expected list also sets how many frames run. A frame passes on at most one press or
        // release: for a down and an up both on frame 2, the touch begins on frame 2 and ends on
        // frame 3, with the 20 pixel move shown there.
        var frames = expected.Split('|');
        Assert.True(frames.Length > 0, name);
        Assert.Equal(frames, Replay(script, frames.Length));
    }

    [Fact]
    public void Parsing_accepts_comments_blank_lines_tabs_and_windows_line_ends()
    {
        var source = ScriptedPointerSource.Parse("# replay\r\n\r\n  7\tmove  -1.5  2e1 # aim\r\n2 down 0.25 3\n   \n");

        Assert.Equal(new[]
        {
            new ScriptedPointerSource.Event(2, "down", new Vector2(0.25f, 3f)),
            new ScriptedPointerSource.Event(7, "move", new Vector2(-1.5f, 20f)),
        }, source.Events);
    }

    [Theory]
    [InlineData("x down 1 2")]
    [InlineData("0 down 1 2")]
    [InlineData("-3 down 1 2")]
    [InlineData("1.5 down 1 2")]
    [InlineData("1 tap 1 2")]
    [InlineData("1 DOWN 1 2")]
    [InlineData("1 down 1")]
    [InlineData("1 down 1 2 3")]
    [InlineData("1 down NaN 2")]
    [InlineData("1 down 1 Infinity")]
    [InlineData("1 down 1,5 2")]
    [InlineData("99999999999999999999 down 1 2")]
    public void A_bad_line_is_named_with_its_number(string bad)
    {
        // The bad text sits on the third line, and the comment before it counts towards that
        // number. Assert.Throws wants exactly FormatException, so the 20-digit frame number must
        // not surface as an OverflowException.
        var e = Assert.Throws<FormatException>(() => ScriptedPointerSource.Parse($"1 down 0 0\n# fine\n{bad}\n4 up 0 0"));
        Assert.Contains("line 3", e.Message);
        Assert.Contains(bad, e.Message);
    }

    [Fact]
    public void Without_a_source_there_are_no_touches()
    {
        var engine = new Engine();
        engine.Frames(3);
        Assert.Equal(0, engine.Input.TouchCount);
        Assert.False(engine.Input.GetMouseButton(0));
        // With no touch even index 0 is out of range, so callers check TouchCount first, as Replay
        // does.
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Input.GetTouch(0));
    }

    [Fact]
    public void Window_and_screen_pixels_flip_on_the_screen_height()
    {
        var engine = new Engine();
        engine.Screen.Height = 800;
        // The flip is y' = height - y, here 800 - 100 = 700, and the same sum turns it back.
        // Height is set after the engine is built, so the current value has to be used.
        Assert.Equal(new Vector2(10f, 700f), engine.Input.WindowToScreen(new Vector2(10f, 100f)));
        Assert.Equal(new Vector2(10f, 100f), engine.Input.ScreenToWindow(new Vector2(10f, 700f)));
    }

    [Fact]
    public void Only_the_left_button_is_a_mouse_button()
    {
        var engine = new Engine();
        engine.Input.Source = ScriptedPointerSource.Parse("1 down 5 5");
        engine.Frames(1);
        Assert.True(engine.Input.GetMouseButtonDown(0));
        Assert.False(engine.Input.GetMouseButtonDown(1));
        Assert.False(engine.Input.GetMouseButton(1));
    }
}

/// <summary>The window's button changes, queued between frames and handed over one a frame.</summary>
public class PointerTransitionQueueTests
{
    /// <summary>
    /// Calls between with a zero-based index before each frame, so what it pushes is waiting when
    /// that frame polls the queue. The press edge is tested before the release edge and the held
    /// state, so a frame with a new press reads "down".
    /// </summary>
    static string[] Frames(Action<PointerTransitionQueue, int> between, int frames)
    {
        var engine = new Engine();
        var queue = new PointerTransitionQueue();
        engine.Input.Source = queue;
        var seen = new List<string>();
        engine.FrameEnded += () =>
        {
            var input = engine.Input;
            seen.Add(input.GetMouseButtonDown(0) ? $"down {input.MousePosition.X}" : input.GetMouseButtonUp(0) ? $"up {input.MousePosition.X}" : input.MouseButton ? "held" : "-");
        };
        for (int i = 0; i < frames; i++)
        {
            between(queue, i);
            engine.Frames(1);
        }
        return seen.ToArray();
    }

    [Theory]
    [InlineData("a click inside one poll", "0:d10 0:u10", "down 10|up 10|-")]
    [InlineData("two clicks inside one poll", "0:d10 0:u10 0:d20 0:u20", "down 10|up 10|down 20|up 20|-")]
    [InlineData("a held press", "0:d5 2:u5", "down 5|held|up 5|-")]
    [InlineData("the same change twice counts once", "0:d5 0:d5 1:u5 1:u5", "down 5|up 5|-|-")]
    [InlineData("a release with nothing pressed is nothing", "0:u5", "-|-")]
    public void Every_press_and_release_reaches_the_engine_in_order(string name, string script, string expected)
    {
        // Splits an entry such as 0:d10 into frame 0, press, X = 10: the number before the colon,
        // the letter after it, then the rest.
        var events = script.Split(' ').Select(e => (Frame: int.Parse(e[..e.IndexOf(':')]), Down: e[e.IndexOf(':') + 1] == 'd', X: float.Parse(e[(e.IndexOf(':') + 2)..]))).ToArray();
        var want = expected.Split('|');
        var got = Frames((q, frame) =>
        {
            foreach (var e in events.Where(e => e.Frame == frame)) q.Push(e.Down, new Vector2(e.X, 0f));
        }, want.Length);
        Assert.True(want.SequenceEqual(got), $"{name}: {string.Join("|", got)}");
    }

    [Fact]
    public void A_burst_beyond_the_capacity_keeps_the_state_it_ends_in()
    {
        var queue = new PointerTransitionQueue();
        // The last push has i = Capacity * 3, which is a press when Capacity is even; the check
        // for Down at the end relies on that.
        for (int i = 0; i < PointerTransitionQueue.Capacity * 3 + 1; i++) queue.Push(i % 2 == 0, Vector2.Zero);
        Assert.True(queue.Pending <= PointerTransitionQueue.Capacity);
        PointerSample last = default;
        while (queue.Pending > 0) last = queue.Sample(0);
        Assert.True(last.Down);
    }
}
