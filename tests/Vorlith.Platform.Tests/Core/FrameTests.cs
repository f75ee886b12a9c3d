/*
 * Drives an engine frame by frame with chosen durations and checks which callbacks run, in what
 * order, and how the clocks and the physics step count advance. Each test builds its own engine,
 * so leftover physics time starts at zero and the arithmetic can be followed by hand: a frame adds
 * 1/60 s, and a step uses up 0.02 s. Probes and event handlers write into one trace, and Take
 * empties it, so a comparison covers just what happened since the previous one.
 */
namespace Vorlith.Platform.Tests.Core;

/// <summary>The order of a frame's phases and the fixed physics clock.</summary>
public class FrameTests
{
    [Fact]
    public void Phases_run_in_frame_order()
    {
        var engine = new Engine();
        var trace = new Trace();
        engine.Input.Source = new TracingPointerSource(trace);
        engine.Renderer = new TracingRenderer(trace);
        engine.PhysicsStepped += () => trace.Add("step");
        engine.FrameEnded += () => trace.Add("end");

        // The order of these Add calls fixes the order within each phase below. The late probe is
        // only constructed here; it hears nothing until a's Update adds it to the engine.
        var a = engine.Add(new Probe(trace, "a"));
        var b = engine.Add(new Probe(trace, "b"));
        var victim = engine.Add(new Probe(trace, "v"));
        var late = new Probe(trace, "c");
        a.When = (p, cb) =>
        {
            if (cb == "Start") p.StartCoroutine(Routines.EveryFrame(trace, "routine"));
            if (cb == "Update" && p.Time.FrameCount == 2)
            {
                Component.Destroy(victim.GameObject);
                engine.Add(late);
            }
        };
        // Adding a component wakes and enables it at once, with no frame needed. Taking the trace
        // here keeps those lines out of frame 1's list.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "v.Awake", "v.OnEnable" }, trace.Take());

        // Frame 1 holds 1/60 s, less than one 0.02 s step: no physics yet.
        // The routine runs to its first wait inside Start and resumes from the next frame.
        engine.RunFrame(EngineExtensions.Frame);
        Assert.Equal(new[]
        {
            "input",
            "a.Start", "routine", "b.Start", "v.Start",
            "a.Update", "b.Update", "v.Update",
            "a.LateUpdate", "b.LateUpdate", "v.LateUpdate",
            "draw", "end",
        }, trace.Take());

        // Frame 2 has one step. The victim destroyed in Update still finishes the frame and goes at its end;
        // the component added in Update wakes at once and starts next frame.
        engine.RunFrame(EngineExtensions.Frame);
        Assert.Equal(new[]
        {
            "input",
            "a.FixedUpdate", "b.FixedUpdate", "v.FixedUpdate", "step",
            "a.Update", "c.Awake", "c.OnEnable", "b.Update", "v.Update",
            "routine",
            "a.LateUpdate", "b.LateUpdate", "v.LateUpdate",
            "draw",
            "v.OnDisable", "v.OnDestroy",
            "end",
        }, trace.Take());

        // Frame 3 begins with 0.0133 s left over and gains 0.0167 s, so it has one step again. The
        // new component starts ahead of the physics phase and so hears FixedUpdate in the same
        // frame; the victim is gone from every phase.
        engine.RunFrame(EngineExtensions.Frame);
        Assert.Equal(new[]
        {
            "input",
            "c.Start",
            "a.FixedUpdate", "b.FixedUpdate", "c.FixedUpdate", "step",
            "a.Update", "b.Update", "c.Update",
            "routine",
            "a.LateUpdate", "b.LateUpdate", "c.LateUpdate",
            "draw", "end",
        }, trace.Take());
    }

    [Fact]
    public void Each_physics_step_runs_every_FixedUpdate_before_the_engine_step()
    {
        var engine = new Engine();
        var trace = new Trace();
        // StepCount has already gone up when this event fires, so the first line reads step1,
        // while the FixedUpdate calls leading to it still see 0.
        engine.PhysicsStepped += () => trace.Add($"step{engine.Physics.StepCount}");
        foreach (var id in new[] { "a", "b" })
        {
            var p = engine.Add(new Probe(trace, id));
            p.When = (probe, cb) =>
            {
                if (cb == "FixedUpdate") trace.Add($"{probe.Id} saw {engine.Physics.StepCount} steps, dt {probe.Time.DeltaTime}");
            };
        }
        // This frame gets Start out of the way and leaves 1/60 s unspent, too little for a step.
        // Its lines are thrown away.
        engine.Frames(1);
        trace.Take();

        engine.RunFrame(0.06f);   // 1/60 carried over + 0.06: three steps
        // Keeps the lines written by the two handlers and drops the probes' own "a.FixedUpdate"
        // style lines, which contain neither word.
        var physics = trace.Take().Where(l => l.Contains("step") || l.Contains("saw")).ToArray();
        Assert.Equal(new[]
        {
            "a saw 0 steps, dt 0.02", "b saw 0 steps, dt 0.02", "step1",
            "a saw 1 steps, dt 0.02", "b saw 1 steps, dt 0.02", "step2",
            "a saw 2 steps, dt 0.02", "b saw 2 steps, dt 0.02", "step3",
        }, physics);
    }

    /// <summary>
    /// Scale changes the length of a step, not how often one runs: at 0.25, one real second still
    /// gives 50 steps, each 0.005 s long, for 0.25 s of scaled time.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f)]
    [InlineData(2f, 0.04f)]
    [InlineData(0.5f, 0.01f)]
    [InlineData(0.25f, 0.005f)]
    public void Time_scale_scales_the_step_but_not_the_steps_per_frame(float scale, float step)
    {
        var engine = new Engine();
        engine.Time.TimeScale = scale;
        Assert.Equal(step, engine.Time.FixedDeltaTime, 6);

        var steps = new List<float>();
        var probe = engine.Add(new Probe(new Trace(), "p"));
        probe.When = (p, cb) => { if (cb == "FixedUpdate") steps.Add(p.Time.DeltaTime); };
        var frameDeltas = new List<float>();
        // DeltaTime depends on the phase that reads it: the fixed step inside FixedUpdate, the
        // scaled frame time inside Update. The += keeps the first handler, so both lists fill in
        // the same run.
        probe.When += (p, cb) => { if (cb == "Update") frameDeltas.Add(p.Time.DeltaTime); };

        engine.Frames(60);

        Assert.Equal(50, steps.Count);
        Assert.All(steps, s => Assert.Equal(step, s, 6));
        Assert.All(frameDeltas, d => Assert.Equal(scale / 60f, d, 6));
        Assert.Equal(1.0, engine.Time.UnscaledTime, 5);
        Assert.Equal(scale, engine.Time.Time, 4);
        Assert.Equal(50, engine.Physics.StepCount);
    }

    [Fact]
    public void Steps_follow_a_five_in_six_rhythm_and_do_not_drift()
    {
        var engine = new Engine();
        var perFrame = new List<long>();
        long before = 0;
        // Physics is finished for the frame when FrameEnded fires, so the difference from the last
        // total is this frame's own step count.
        engine.FrameEnded += () => { perFrame.Add(engine.Physics.StepCount - before); before = engine.Physics.StepCount; };

        engine.Frames(6000);

        // Time in hand per frame, in ms: 16.7 (no step), then 33.3, 30, 26.7, 23.3 and 20, each
        // paying for one 20 ms step. The sixth ends at zero and the pattern repeats, so 6000
        // frames give 5000 steps.
        Assert.Equal(new long[] { 0, 1, 1, 1, 1, 1 }, perFrame.Take(6));
        Assert.Equal(5000, engine.Physics.StepCount);
        Assert.Equal(100.0, engine.Time.Time, 3);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_time_and_physics()
    {
        var engine = new Engine();
        engine.Frames(60);
        engine.Time.TimeScale = 0f;
        engine.Frames(60);

        Assert.Equal(50, engine.Physics.StepCount);
        Assert.Equal(1.0, engine.Time.Time, 4);
        Assert.Equal(2.0, engine.Time.UnscaledTime, 4);
        Assert.Equal(0f, engine.Time.DeltaTime);
        Assert.Equal(EngineExtensions.Frame, engine.Time.UnscaledDeltaTime);
        Assert.Equal(120, engine.Time.FrameCount);

        // The frozen second is not made up afterwards: 60 more frames add 50 steps, for 100 in
        // total and not 150.
        engine.Time.TimeScale = 1f;
        engine.Frames(60);
        Assert.Equal(100, engine.Physics.StepCount);
    }

    [Fact]
    public void A_long_frame_runs_at_most_the_step_limit_and_drops_the_rest()
    {
        var engine = new Engine();
        // One second would hold 50 steps of 0.02 s, so the limit is what ends this frame's
        // physics.
        engine.RunFrame(1f);
        Assert.Equal(Engine.MaxPhysicsStepsPerFrame, engine.Physics.StepCount);

        // A normal frame straight after runs no step. Had the excess time been kept, it would have
        // paid for more steps here.
        engine.RunFrame(EngineExtensions.Frame);
        Assert.Equal(Engine.MaxPhysicsStepsPerFrame, engine.Physics.StepCount);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_time_scale_that_is_not_a_finite_non_negative_number_stops_time(float scale)
    {
        var engine = new Engine();
        engine.Time.TimeScale = scale;

        // The bad value is replaced as it is set, so the property reads back 0 and the fixed step
        // is 0 too, before any frame runs.
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.Equal(0f, engine.Time.FixedDeltaTime);
        engine.Frames(10);
        Assert.Equal(0, engine.Physics.StepCount);
        Assert.Equal(0.0, engine.Time.Time);
    }

    [Fact]
    public void Time_since_level_load_restarts_with_each_scene()
    {
        var engine = new Engine();
        int scene = engine.Scenes.Register(new SceneDefinition("s", _ => { }));
        engine.Frames(30);
        engine.Scenes.LoadScene(scene);
        // The level clock is back at zero as soon as LoadScene returns, before another frame. Time
        // itself carries on: 0.5 s before the load plus 0.25 s after gives 0.75 s.
        Assert.Equal(0.0, engine.Time.TimeSinceLevelLoad);
        engine.Frames(15);
        Assert.Equal(0.25, engine.Time.TimeSinceLevelLoad, 4);
        Assert.Equal(0.75, engine.Time.Time, 4);
    }

    [Fact]
    public void Quit_tells_every_live_component_then_tears_the_scene_down()
    {
        var engine = new Engine();
        var trace = new Trace();
        engine.Add(new Probe(trace, "a"));
        var kept = engine.Add(new Probe(trace, "p"));
        // Surviving scene loads does not exempt an object from quitting: it hears the quit call
        // and is torn down too, after the scene's own object. Both quit calls come before the
        // first OnDisable.
        Component.DontDestroyOnLoad(kept.GameObject);
        engine.Frames(1);
        trace.Take();

        engine.Quit();

        Assert.Equal(new[]
        {
            "a.OnApplicationQuit", "p.OnApplicationQuit",
            "a.OnDisable", "a.OnDestroy", "p.OnDisable", "p.OnDestroy",
        }, trace.Take());
    }
}
