/*
 * Pins down how a tween turns elapsed time into values, callbacks and state. Most tests build a
 * TweenRig, start a tween on its Value and push time in with Step, which hands the same dt to the
 * manager as both of its time arguments. The two time-scale tests run whole engine frames instead,
 * because the scale has to act before the manager gets its time. Step sizes are mostly binary
 * fractions such as 0.25 and 0.5, so the sums are exact and a boundary falls on a known step.
 */
using Vorlith.Platform;

namespace Vorlith.Platform.Tests.Tweening;

public class TweenTimingTests
{
    /// <summary>
    /// Calls Tweens.To directly because the rig's Float helper sets Linear. OutQuad at half time is
    /// 1 - (1 - 0.5)^2 = 0.75, hence 7.5 of 10, where Linear would give 5.
    /// </summary>
    [Fact]
    public void A_tween_with_no_ease_set_uses_OutQuad()
    {
        var rig = new TweenRig();
        var t = rig.Tweens.To(() => rig.Value, v => rig.Value = v, 10f, 1f);
        Assert.Equal(Ease.OutQuad, t.Ease);
        rig.Step(0.5f);
        Assert.Equal(7.5f, rig.Value, 4);
    }

    [Fact]
    public void Runs_from_the_start_value_to_the_end_and_completes_once()
    {
        var rig = new TweenRig();
        rig.Value = 2f;
        int completes = 0, sets = 0;
        var t = rig.Tweens.To(() => rig.Value, v => { rig.Value = v; sets++; }, 10f, 1f)
            .SetEase(Ease.Linear).OnComplete(() => completes++);
        // The range is 2 to 10, so a quarter of the way is 2 + 8 x 0.25 = 4.
        rig.Step(0.25f);
        Assert.Equal(4f, rig.Value, 4);
        rig.Steps(3, 0.25f);
        Assert.Equal(10f, rig.Value);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive);
        // Three steps past the end must reach neither the setter nor the callback: sets stays at
        // 4, one for each of the four steps that played.
        rig.Steps(3, 0.25f);
        Assert.Equal(4, sets);
        Assert.Equal(1, completes);
    }

    /// <summary>
    /// Sixty float additions of a frame time need not sum to exactly 1, so this guards against a
    /// tween that ends a frame early or late through rounding.
    /// </summary>
    [Fact]
    public void Frames_of_one_sixtieth_reach_the_end_on_the_sixtieth_frame()
    {
        var rig = new TweenRig();
        bool done = false;
        rig.Float(1f, 1f).OnComplete(() => done = true);
        rig.Steps(59, Engine.FixedFrameTime);
        Assert.False(done);
        rig.Step(Engine.FixedFrameTime);
        Assert.True(done);
        Assert.Equal(1f, rig.Value);
    }

    /// <summary>
    /// Yoyo ends at 0 after an even number of loops and at 10 after an odd one. In the OutQuad row
    /// 1.25 s is 0.25 s into the return, so the curve is read at 0.75: 1 - 0.25^2 = 0.9375, or
    /// 9.375. Easing the return afresh would give 5.625 instead. Incremental adds 10 per finished
    /// loop, so 2.5 s gives 20 + 5.
    /// </summary>
    public static TheoryData<LoopType, int, Ease, float[], float[]> LoopCases() => new()
    {
        // 0 -> 10 over 1 s per loop; samples at absolute times
        { LoopType.Restart, 2, Ease.Linear, new[] { 0.5f, 1.25f, 2f }, new[] { 5f, 2.5f, 10f } },
        { LoopType.Yoyo, 2, Ease.Linear, new[] { 0.5f, 1.25f, 1.75f, 2f }, new[] { 5f, 7.5f, 2.5f, 0f } },
        { LoopType.Yoyo, 3, Ease.Linear, new[] { 1.5f, 2.5f, 3f }, new[] { 5f, 5f, 10f } },
        // the way back plays the curve backwards: OutQuad at 0.75 on the return
        { LoopType.Yoyo, 2, Ease.OutQuad, new[] { 0.5f, 1.25f, 2f }, new[] { 7.5f, 9.375f, 0f } },
        { LoopType.Incremental, 3, Ease.Linear, new[] { 0.5f, 1.5f, 2.5f, 3f }, new[] { 5f, 15f, 25f, 30f } },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_play_by_their_type(LoopType type, int loops, Ease ease, float[] times, float[] expected)
    {
        var rig = new TweenRig();
        int completes = 0;
        var t = rig.Float(10f, 1f, ease).SetLoops(loops, type).OnComplete(() => completes++);
        float now = 0f;
        for (int i = 0; i < times.Length; i++)
        {
            // The sample times are absolute and must ascend, since the step is the difference from
            // the previous one.
            rig.Step(times[i] - now);
            now = times[i];
            Assert.Equal(expected[i], rig.Value, 4);
            // A loop lasts 1 s, so the loop count is also the end time in seconds; completion is
            // due at the last sample and not at the earlier ones.
            Assert.Equal(now >= loops ? 1 : 0, completes);
        }
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        var rig = new TweenRig();
        bool done = false;
        var t = rig.Float(10f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done = true);
        // 201 x 0.5 s is 100.5 s: 100 loops are done, and the next one, again a forward one, is
        // halfway at 5.
        rig.Steps(201, 0.5f);
        Assert.Equal(5f, rig.Value, 3);
        Assert.Equal(100, t.CompletedLoops);
        Assert.True(float.IsPositiveInfinity(t.FullDuration));
        Assert.True(t.IsPlaying);
        Assert.False(done);
        // completing an endless tween has no end to go to
        t.Complete();
        Assert.True(t.IsPlaying);
    }

    [Fact]
    public void Delay_holds_off_the_setter_and_the_start_value_is_read_when_it_ends()
    {
        var rig = new TweenRig();
        int sets = 0, starts = 0;
        rig.Tweens.To(() => rig.Value, v => { rig.Value = v; sets++; }, 10f, 1f)
            .SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);
        rig.Step(0.25f);
        Assert.Equal(0, sets);
        Assert.Equal(0, starts);
        rig.Value = 2f; // moved by something else during the delay
        // This step uses up the delay exactly, so the tween starts at position 0 and writes back
        // the 2 it has just read. Half a second later it is at 2 + 8 x 0.5 = 6; a start value
        // captured at creation would give 5.
        rig.Step(0.25f);
        Assert.Equal(1, starts);
        Assert.Equal(2f, rig.Value, 4);
        rig.Step(0.5f);
        Assert.Equal(6f, rig.Value, 4);
    }

    [Fact]
    public void The_rest_of_the_frame_that_ends_a_delay_already_plays_and_the_delay_comes_once()
    {
        var rig = new TweenRig();
        rig.Float(10f, 1f).SetDelay(0.5f).SetLoops(2);
        // 0.5 s of the step goes to the delay and the other 0.25 s plays, giving 2.5. One more
        // second makes 1.25 s of play, which is 2.5 again because SetLoops without a type restarts
        // from the beginning.
        rig.Step(0.75f);
        Assert.Equal(2.5f, rig.Value, 4);
        rig.Step(1f); // into the second loop, no second delay
        Assert.Equal(2.5f, rig.Value, 4);
    }

    [Fact]
    public void Unscaled_tweens_and_their_delays_run_under_time_scale_zero()
    {
        var engine = new Engine();
        engine.Time.TimeScale = 0f;
        float scaled = 0f, unscaled = 0f;
        engine.Tweens.To(() => scaled, v => scaled = v, 10f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on unscaled time. Three frames give 0.75 s, less the
        // 0.25 s delay, so it is halfway.
        engine.Tweens.To(() => unscaled, v => unscaled = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.25f).SetUpdate(true);
        for (int i = 0; i < 3; i++) engine.RunFrame(0.25f);
        Assert.Equal(0f, scaled);
        Assert.Equal(5f, unscaled, 4);
    }

    [Fact]
    public void Scaled_tweens_follow_the_time_scale()
    {
        var engine = new Engine();
        engine.Time.TimeScale = 0.5f;
        float v = 0f;
        engine.Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear);
        // Half a second at half speed is 0.25 s of tween time, hence 2.5.
        engine.RunFrame(0.5f);
        Assert.Equal(2.5f, v, 4);
    }

    [Fact]
    public void Goto_samples_the_tween_as_a_pure_function_of_time()
    {
        var rig = new TweenRig();
        int completes = 0, starts = 0;
        // Auto-kill is off so that the tween outlives reaching its end and can be sought again.
        var t = rig.Float(10f, 2f).SetLoops(2, LoopType.Yoyo).SetAutoKill(false)
            .OnStart(() => starts++).OnComplete(() => completes++);
        t.Pause();
        (float time, float value)[] samples = { (0.5f, 2.5f), (3.5f, 2.5f), (1f, 5f), (2f, 10f), (0f, 0f), (3f, 5f) };
        foreach (var (time, value) in samples)
        {
            t.Goto(time);
            Assert.Equal(value, rig.Value, 4);
            Assert.Equal(time, t.Elapsed, 4);
        }
        Assert.Equal(2f, t.Duration);
        Assert.Equal(4f, t.FullDuration);
        // A time past the end is held to the full 4 s, where the second yoyo loop is back at 0.
        t.Goto(99f);
        Assert.Equal(0f, rig.Value, 4);
        Assert.True(t.IsComplete);
        Assert.Equal(1, completes);
        // Seeking back clears the completed state, so reaching the end again fires OnComplete a
        // second time.
        t.Goto(1f);
        Assert.False(t.IsComplete);
        t.Goto(4f);
        Assert.Equal(2, completes);
        Assert.Equal(0, starts); // seeking is not playing
        // paused stays paused after a seek
        t.Goto(1f);
        rig.Step(0.5f);
        Assert.Equal(5f, rig.Value, 4);
        // Play goes on from the sought time: 1.5 s of 2 s is 7.5. OnStart fires only now, at the
        // first real play.
        t.Goto(1f, andPlay: true);
        rig.Step(0.5f);
        Assert.Equal(7.5f, rig.Value, 4);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Goto_to_the_end_kills_an_auto_kill_tween()
    {
        var rig = new TweenRig();
        var t = rig.Float(10f, 1f);
        t.Goto(1f);
        Assert.Equal(10f, rig.Value);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Relative_end_is_an_offset_from_the_start()
    {
        var rig = new TweenRig();
        rig.Value = 3f;
        // Relative makes the end 3 + 4 = 7; as an absolute value it would be 4.
        rig.Float(4f, 1f).SetRelative();
        rig.Steps(2, 0.5f);
        Assert.Equal(7f, rig.Value);
    }

    [Fact]
    public void Callbacks_fire_in_order_start_updates_complete_kill()
    {
        var rig = new TweenRig();
        rig.Float(1f, 0.5f)
            .OnStart(() => rig.Log.Add("start"))
            .OnUpdate(() => rig.Log.Add("update"))
            .OnComplete(() => rig.Log.Add("complete"))
            .OnKill(() => rig.Log.Add("kill"));
        // The second step reaches the end, so its update comes before complete and kill. The third
        // step must add nothing to the log.
        rig.Steps(3, 0.25f);
        Assert.Equal(new[] { "start", "update", "update", "complete", "kill" }, rig.Log);
    }

    [Fact]
    public void Pause_holds_and_play_resumes()
    {
        var rig = new TweenRig();
        var t = rig.Float(10f, 1f);
        rig.Step(0.25f);
        t.Pause();
        Assert.False(t.IsPlaying);
        rig.Steps(4, 0.25f);
        Assert.Equal(2.5f, rig.Value, 4);
        t.Play();
        rig.Step(0.25f);
        Assert.Equal(5f, rig.Value, 4);
        // PauseAll and PlayAll return how many tweens they affected, here the single one.
        Assert.Equal(1, rig.Tweens.PauseAll());
        rig.Step(0.25f);
        Assert.Equal(5f, rig.Value, 4);
        Assert.Equal(1, rig.Tweens.PlayAll());
        rig.Step(0.25f);
        Assert.Equal(7.5f, rig.Value, 4);
    }

    [Fact]
    public void Without_auto_kill_a_finished_tween_stays_and_can_restart()
    {
        var rig = new TweenRig();
        int completes = 0;
        var t = rig.Float(10f, 1f).SetAutoKill(false).SetDelay(0.5f).OnComplete(() => completes++);
        // 0.5 s of delay and 1 s of play take three steps of 0.5 s, and the restarted run below
        // needs the same three.
        rig.Steps(3, 0.5f);
        Assert.True(t.IsActive);
        Assert.True(t.IsComplete);
        Assert.False(t.IsPlaying);
        t.Restart();
        Assert.Equal(0f, rig.Value); // the start value is back at once
        rig.Step(0.5f);
        Assert.Equal(0f, rig.Value); // the delay again
        rig.Steps(2, 0.5f);
        Assert.Equal(10f, rig.Value);
        Assert.Equal(2, completes);
        t.Kill();
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_zero_length_tween_lands_on_its_end_at_the_first_update()
    {
        var rig = new TweenRig();
        int completes = 0;
        // Endless loops of zero length would have no end to reach in time, yet the tween completes
        // once, and even a step of 0 is enough for it.
        rig.Float(10f, 0f).SetLoops(-1).OnComplete(() => completes++);
        rig.Step(0f);
        Assert.Equal(10f, rig.Value);
        Assert.Equal(1, completes);
    }
}
