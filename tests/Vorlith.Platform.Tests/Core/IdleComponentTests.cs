namespace Vorlith.Platform.Tests.Core;

/// <summary>The frame calls only what a component overrides, and nothing of a component asleep.</summary>
public class IdleComponentTests
{
    /// <summary>A probe that can put itself to sleep and be woken from outside, as an event would.</summary>
    sealed class Sleeper : Probe
    {
        public Sleeper(Trace trace, string id) : base(trace, id) { }
        public void Doze() => Sleep();
        public void Rouse() => Wake();
    }

    sealed class UpdateOnly : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Only_the_callbacks_a_type_overrides_are_called()
    {
        var engine = new Engine();
        engine.Host();
        var counted = engine.Add(new UpdateOnly());
        engine.Frames(3);
        Assert.Equal(3, counted.Updates);
        Assert.Equal(1, engine.Lifecycle.CalledCount(FrameCalls.Update));
        Assert.Equal(0, engine.Lifecycle.CalledCount(FrameCalls.FixedUpdate));
        Assert.Equal(0, engine.Lifecycle.CalledCount(FrameCalls.LateUpdate));
    }

    [Fact]
    public void A_sleeper_gets_no_frame_calls_and_a_woken_one_runs_on_the_next_frame_in_its_old_place()
    {
        var engine = new Engine();
        var trace = new Trace();
        var a = engine.Add(new Probe(trace, "a"));
        var s = engine.Add(new Sleeper(trace, "s"));
        var b = engine.Add(new Probe(trace, "b"));
        engine.Frames(1);
        trace.Take();

        s.Doze();
        engine.Frames(2);
        Assert.DoesNotContain(trace.Take(), l => l.StartsWith("s."));
        Assert.True(s.IsAsleep);

        // Woken between frames (an event, a tween's callback): the very next frame calls it, between a and b.
        s.Rouse();
        engine.RunFrame(0.02f);
        Assert.Equal(new[]
        {
            "a.FixedUpdate", "s.FixedUpdate", "b.FixedUpdate",
            "a.Update", "s.Update", "b.Update",
            "a.LateUpdate", "s.LateUpdate", "b.LateUpdate",
        }, trace.Take());

        // Put to sleep in its own Update: no LateUpdate after it. Woken in another's Update: its LateUpdate
        // follows in the same frame. (Short frames: no physics step in either.)
        s.When = (p, cb) => { if (cb == "Update") ((Sleeper)p).Doze(); };
        engine.RunFrame(0.004f);
        Assert.Equal(new[] { "a.Update", "s.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, trace.Take());
        s.When = null;
        b.When = (p, cb) => { if (cb == "Update") s.Rouse(); };
        engine.RunFrame(0.004f);
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "s.LateUpdate", "b.LateUpdate" }, trace.Take());
        Assert.False(s.IsAsleep);
    }

    [Fact]
    public void A_sleeper_still_hears_its_other_callbacks_and_sleeps_on_through_a_disable()
    {
        var engine = new Engine();
        var trace = new Trace();
        var s = engine.Add(new Sleeper(trace, "s"));
        engine.Frames(1);
        s.Doze();
        trace.Take();
        s.Enabled = false;
        s.Enabled = true;
        engine.Frames(2);
        Assert.Equal(new[] { "s.OnDisable", "s.OnEnable" }, trace.Take());
        Component.Destroy(s.GameObject);
        engine.Frames(1);
        Assert.Equal(new[] { "s.OnDisable", "s.OnDestroy" }, trace.Take());
    }

    sealed class Counted : Component
    {
        public readonly int Id;
        readonly List<int> _log;
        public Counted(int id, List<int> log) { Id = id; _log = log; }
        protected internal override void Update() => _log.Add(Id);
        public void Doze() => Sleep();
        public void Rouse() => Wake();
    }

    /// <summary>
    /// Hundreds of components going to sleep, waking, switched off and on, destroyed and added, a few at
    /// a time between frames: each frame calls exactly the live, awake ones, in the order they went live
    /// (one switched off through a frame comes back last; one switched off and on between two frames
    /// keeps its place).
    /// </summary>
    [Fact]
    public void Under_churn_the_frame_calls_the_awake_live_components_in_the_order_they_went_live()
    {
        var engine = new Engine();
        engine.Host();
        var log = new List<int>();
        var rng = new System.Random(7);
        var all = new List<Counted>();
        var order = new List<Counted>();          // the model: live components in frame order
        var asleep = new HashSet<Counted>();
        var dying = new List<Counted>();           // destroyed at the end of the next frame
        int next = 0;
        Counted New()
        {
            var c = engine.Add(new Counted(next++, log));
            all.Add(c);
            order.Add(c);
            return c;
        }
        for (int i = 0; i < 300; i++) New();
        engine.Frames(1);

        for (int frame = 0; frame < 200; frame++)
        {
            var offThisRound = new HashSet<Counted>();
            for (int op = 0; op < 12; op++)
            {
                var c = all[rng.Next(all.Count)];
                if (c.IsDestroyed || dying.Contains(c)) continue;
                switch (rng.Next(6))
                {
                    case 0: c.Doze(); asleep.Add(c); break;
                    case 1: c.Rouse(); asleep.Remove(c); break;
                    case 2:
                        if (!c.Enabled) break;
                        c.Enabled = false;
                        offThisRound.Add(c);
                        break;
                    case 3:
                        if (c.Enabled) break;
                        c.Enabled = true;
                        if (!offThisRound.Remove(c)) order.Add(c);
                        break;
                    case 4: Component.Destroy(c); dying.Add(c); break;
                    case 5: New(); break;
                }
            }
            order.RemoveAll(offThisRound.Contains);
            log.Clear();
            engine.Frames(1);
            Assert.Equal(order.Where(c => !asleep.Contains(c)).Select(c => c.Id), log);
            // Destroyed at the end of that frame: gone from the next one on.
            order.RemoveAll(dying.Contains);
            dying.Clear();
        }
        Assert.True(all.Count > 350);
    }
}
