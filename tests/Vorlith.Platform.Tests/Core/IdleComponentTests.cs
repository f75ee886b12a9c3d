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
}
