/*
 * Tests how routines wait, resume, nest and stop when an engine is stepped by hand, one frame at a
 * time. StartCoroutine runs a routine up to its first unfinished wait before it returns, so output
 * from that part carries the frame number of the start; later parts run inside _engine.Frames. The
 * tests log to the shared trace or note the frame of the resume, then compare. xUnit builds a new
 * class instance for each test case, so the engine and trace start empty and the frame count
 * starts at 0.
 */
using System.Collections;

namespace Vorlith.Platform.Tests.Core;

/// <summary>Timed routines: what they wait for, when they resume, and what stops them.</summary>
public class RoutineTests
{
    readonly Engine _engine = new();
    readonly Trace _trace = new();

    long Frame => _engine.Time.FrameCount;

    static IEnumerator WaitOnce(object? wait, Action after)
    {
        yield return wait;
        after();
    }

    // Started between frame 1 and frame 2: how many frames later does the routine resume?
    [Theory]
    [InlineData("null", 0f, 1f, 1)]
    [InlineData("seconds", 0f, 1f, 1)]
    [InlineData("seconds", 0.5f, 1f, 30)]
    [InlineData("seconds", 0.5f, 2f, 15)]
    [InlineData("seconds", 0.5f, 0.5f, 60)]
    [InlineData("seconds", Engine.FixedFrameTime, 1f, 1)]
    [InlineData("seconds", 0.5f, 0f, -1)]
    [InlineData("realtime", 0.5f, 1f, 30)]
    [InlineData("realtime", 0.5f, 2f, 30)]
    [InlineData("realtime", 0.5f, 0f, 30)]
    [InlineData("fixed", 0f, 1f, 1)]
    [InlineData("other object", 0f, 1f, 1)]
    public void A_wait_resumes_after_the_right_number_of_frames(string kind, float seconds, float scale, int frames)
    {
        object? wait = kind switch
        {
            "seconds" => new WaitForSeconds(seconds),
            "realtime" => new WaitForSecondsRealtime(seconds),
            "fixed" => WaitForFixedUpdate.Instance,
            "other object" => "anything else waits a frame",
            _ => null,
        };
        // One frame first, so the routine starts at frame 1 and the scale changes between frames.
        // At 60 frames a second, 0.5 s is 30 frames; a scale of 2 halves that to 15, and a scale
        // of 0 stops the scaled wait while the real-time one still takes 30.
        _engine.Frames(1);
        _engine.Time.TimeScale = scale;
        long resumed = -1;
        long startFrame = Frame;
        _engine.Host().StartCoroutine(WaitOnce(wait, () => resumed = Frame));

        // A scaled wait at scale 0 never ends, so the loop gives up after 200 frames, well beyond
        // the longest expected wait of 60, and resumed stays -1.
        for (int i = 0; i < 200 && resumed < 0; i++) _engine.Frames(1);

        Assert.Equal(frames, resumed < 0 ? -1 : resumed - startFrame);
    }

    [Fact]
    public void One_wait_object_serves_many_routines_each_with_its_own_countdown()
    {
        // The second routine starts at frame 10 on the same object and ends at 40, while the first
        // still ends at 30. A countdown kept in the shared object would upset one of them.
        var shared = new WaitForSeconds(0.5f);
        var host = _engine.Host();
        long first = -1, second = -1;
        host.StartCoroutine(WaitOnce(shared, () => first = Frame));
        _engine.Frames(10);
        host.StartCoroutine(WaitOnce(shared, () => second = Frame));
        _engine.Frames(60);

        Assert.Equal(30, first);
        Assert.Equal(40, second);
    }

    [Fact]
    public void A_routine_started_in_Update_waits_for_the_next_frame_to_resume()
    {
        var probe = _engine.Add(new Probe(_trace, "p"));
        probe.When = (p, cb) =>
        {
            // The first tick comes out inside this Update, at the start call. The routine pass
            // between Update and LateUpdate must not resume it in the same frame, or frame 3 would
            // show two ticks.
            if (cb == "Update" && p.Time.FrameCount == 3) p.StartCoroutine(Routines.EveryFrame(_trace, $"tick"));
        };
        _engine.Frames(4);

        var lines = _trace.Lines.Where(l => l == "tick" || l == "p.Update" || l == "p.LateUpdate").ToArray();
        Assert.Equal(new[]
        {
            "p.Update", "p.LateUpdate",
            "p.Update", "p.LateUpdate",
            "p.Update", "tick", "p.LateUpdate",
            "p.Update", "tick", "p.LateUpdate",
        }, lines);
    }

    [Theory]
    [InlineData("until", 5)]
    [InlineData("while", 5)]
    [InlineData("until", 0)]
    [InlineData("while", 0)]
    public void Condition_waits_resume_in_the_frame_the_condition_turns(string kind, int flipAt)
    {
        // Frame 0 has no Update to flip the flag, so for flipAt 0 it starts true. The wait is then
        // already met at its first check, and the routine carries on within StartCoroutine.
        bool flag = flipAt == 0;
        int checks = 0;
        YieldInstruction wait = kind == "until"
            ? new WaitUntil(() => { checks++; return flag; })
            : new WaitWhile(() => { checks++; return !flag; });
        var probe = _engine.Add(new Probe(_trace, "p"));
        // Update comes before the routines are checked, so a flag set in frame 5 resumes the
        // routine in frame 5. That makes six checks: one at the start and one in each of frames 1
        // to 5.
        probe.When = (p, cb) => { if (cb == "Update" && p.Time.FrameCount == flipAt) flag = true; };
        long resumed = -1;

        probe.StartCoroutine(WaitOnce(wait, () => resumed = Frame));
        _engine.Frames(8);

        Assert.Equal(flipAt, resumed);
        Assert.Equal(flipAt + 1, checks);   // once when yielded, then once a frame
    }

    [Fact]
    public void A_yielded_enumerator_runs_inline_and_its_caller_carries_on_when_it_ends()
    {
        IEnumerator Inner(string id)
        {
            _trace.Add($"{id} begins @{Frame}");
            yield return null;
            _trace.Add($"{id} ends @{Frame}");
        }
        IEnumerator Middle()
        {
            yield return Inner("inner");
            _trace.Add($"middle after inner @{Frame}");
            yield return new WaitForSeconds(0.05f);
            _trace.Add($"middle ends @{Frame}");
        }
        IEnumerator Outer()
        {
            _trace.Add($"outer begins @{Frame}");
            yield return Middle();
            _trace.Add($"outer ends @{Frame}");
        }

        // Nested enumerators add no frames of their own. Inner's plain yield ends at frame 1,
        // Middle goes on in that same frame, its 0.05 s takes three more frames, and Outer ends
        // with it at frame 4.
        var handle = _engine.Host().StartCoroutine(Outer());
        _engine.Frames(6);

        Assert.Equal(new[]
        {
            "outer begins @0", "inner begins @0",
            "inner ends @1", "middle after inner @1",
            "middle ends @4", "outer ends @4",
        }, _trace.Lines);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void A_routine_can_wait_for_another_to_finish()
    {
        var host = _engine.Host();
        var worker = host.StartCoroutine(WaitOnce(new WaitForSeconds(0.1f), () => _trace.Add($"worker done @{Frame}")));
        IEnumerator Waiter()
        {
            yield return worker;
            _trace.Add($"waiter resumes @{Frame}");
            yield return worker;   // already finished: no wait
            _trace.Add($"waiter again @{Frame}");
        }
        host.StartCoroutine(Waiter());
        _engine.Frames(10);

        Assert.Equal(new[] { "worker done @6", "waiter resumes @6", "waiter again @6" }, _trace.Lines);
    }

    [Fact]
    public void Waiting_for_a_routine_that_is_stopped_resumes_the_waiter()
    {
        var host = _engine.Host();
        var forever = host.StartCoroutine(Routines.EveryFrame(_trace, "forever"));
        long resumed = -1;
        host.StartCoroutine(WaitOnce(forever, () => resumed = Frame));
        _engine.Frames(3);
        Assert.Equal(-1, resumed);

        // Stopping counts as finishing for the waiter, but it is not resumed inside StopCoroutine:
        // resumed becomes 4, the next frame, and not 3.
        host.StopCoroutine(forever);
        _engine.Frames(1);
        Assert.Equal(4, resumed);
    }

    [Fact]
    public void Stopping_by_handle_and_stopping_all_reach_only_their_routines()
    {
        var a = _engine.Host("a");
        var b = _engine.Host("b");
        var a1 = a.StartCoroutine(Routines.EveryFrame(_trace, "a1"));
        var a2 = a.StartCoroutine(Routines.EveryFrame(_trace, "a2"));
        var b1 = b.StartCoroutine(Routines.EveryFrame(_trace, "b1"));
        Assert.Equal(3, _engine.Routines.RunningCount);

        a.StopCoroutine(a1);
        a.StopCoroutine(a1);
        _trace.Take();
        _engine.Frames(1);
        Assert.Equal(new[] { "a2", "b1" }, _trace.Take());

        a.StopAllCoroutines();
        _engine.Frames(1);
        Assert.Equal(new[] { "b1" }, _trace.Take());
        Assert.False(a2.IsRunning);
        Assert.True(b1.IsRunning);
        Assert.Equal(1, _engine.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_can_stop_itself()
    {
        var host = _engine.Host();
        RoutineHandle self = default;
        IEnumerator Body()
        {
            // The yield has to come before self is used: the first part runs inside
            // StartCoroutine, before its result is assigned, and self would still be the default
            // handle.
            yield return null;
            _trace.Add("before stop");
            host.StopCoroutine(self);
            _trace.Add("after stop");
            yield return null;
            _trace.Add("never");
        }
        self = host.StartCoroutine(Body());
        _engine.Frames(3);

        Assert.Equal(new[] { "before stop", "after stop" }, _trace.Lines);
        Assert.False(self.IsRunning);
    }

    [Fact]
    public void A_stale_handle_does_not_stop_the_routine_that_reused_its_slot()
    {
        var host = _engine.Host();
        var stale = host.StartCoroutine(WaitOnce(null, () => { }));
        _engine.Frames(2);
        Assert.False(stale.IsRunning);

        var fresh = host.StartCoroutine(Routines.EveryFrame(_trace, "fresh"));
        Assert.Same(stale.Slot, fresh.Slot);   // the slot was reused: the case that matters
        Assert.NotEqual(stale, fresh);

        // The old and new handles share a slot but are not equal, and both ways of stopping must
        // tell them apart. Three lines then prove it: one from the start and one for each of the
        // two frames.
        host.StopCoroutine(stale);
        _engine.Routines.Stop(stale);
        _engine.Frames(2);

        Assert.True(fresh.IsRunning);
        Assert.Equal(3, _trace.Lines.Count);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_but_disabling_the_component_does_not()
    {
        var parent = _engine.CreateObject("parent");
        var host = _engine.Add(new Host(), "child", parent.Transform);
        var handle = host.StartCoroutine(Routines.EveryFrame(_trace, "tick"));

        host.Enabled = false;
        _engine.Frames(2);
        Assert.True(handle.IsRunning);
        Assert.Equal(3, _trace.Lines.Count);

        host.Enabled = true;
        // Turning off the parent reaches the child's routines. Turning it on again does not bring
        // them back, so the count stays at 3.
        parent.SetActive(false);
        Assert.False(handle.IsRunning);
        parent.SetActive(true);
        _engine.Frames(2);
        Assert.Equal(3, _trace.Lines.Count);
    }

    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("scene load")]
    public void Destruction_stops_the_routines_of_what_it_destroys(string what)
    {
        int scene = _engine.Scenes.Register(new SceneDefinition("next", _ => { }));
        var parent = _engine.CreateObject("parent");
        var probe = _engine.Add(new Probe(_trace, "p"), "child", parent.Transform);
        var handle = probe.StartCoroutine(Routines.EveryFrame(_trace, "tick"));
        // A routine started on the way out must not outlive its owner either.
        RoutineHandle lastWords = default;
        probe.When = (p, cb) =>
        {
            if (cb is "OnDisable" or "OnDestroy") lastWords = p.StartCoroutine(Routines.EveryFrame(_trace, $"after {cb}"));
        };

        switch (what)
        {
            case "component": Component.Destroy(probe); break;
            case "object": Component.Destroy(probe.GameObject); break;
            case "parent": Component.Destroy(parent); break;
            default: _engine.Scenes.LoadScene(scene); break;
        }
        _engine.Frames(3);

        Assert.True(probe.IsDestroyed);
        Assert.False(handle.IsRunning);
        Assert.False(lastWords.IsRunning);
        // lastWords keeps just the latest handle, so a routine started in OnDisable may be
        // overwritten by the one from OnDestroy. The count of 0 covers both.
        Assert.Equal(0, _engine.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_is_not_started_on_an_inactive_object()
    {
        var log = new MemoryLogSink();
        _engine.Log = log;
        var obj = _engine.CreateObject("sleeper");
        var host = (Host)obj.AddComponent(new Host());
        obj.SetActive(false);

        // The start is refused with a warning naming the object; not even the first part runs, and
        // activating the object later does not start it.
        var handle = host.StartCoroutine(Routines.EveryFrame(_trace, "tick"));
        obj.SetActive(true);
        _engine.Frames(2);

        Assert.False(handle.IsRunning);
        Assert.Empty(_trace.Lines);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("sleeper"));
    }

    [Fact]
    public void A_routine_resumed_by_a_physics_step_waits_for_the_next_frame_after_a_plain_yield()
    {
        var host = _engine.Host();
        IEnumerator Body()
        {
            // The step in frame 2 resumes the routine, and the plain yield made inside it waits
            // for frame 3. Without that rule the routine pass later in frame 2 would resume it a
            // second time.
            yield return WaitForFixedUpdate.Instance;
            _trace.Add($"fixed @{Frame} step {_engine.Physics.StepCount} in step {_engine.Time.InFixedStep}");
            yield return null;
            _trace.Add($"frame @{Frame} in step {_engine.Time.InFixedStep}");
        }
        _engine.Frames(1);
        host.StartCoroutine(Body());
        _engine.Frames(3);

        Assert.Equal(new[] { "fixed @2 step 1 in step True", "frame @3 in step False" }, _trace.Lines);
    }
}
