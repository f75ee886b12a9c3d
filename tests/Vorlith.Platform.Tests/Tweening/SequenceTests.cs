/*
 * Tests how a sequence places tweens, intervals, callbacks and other sequences on one timeline and
 * then plays it. Most tests build a sequence through a rig, advance time by hand with Step, and
 * compare the values the tweens wrote with positions worked out from linear motion. Time moves
 * only by those steps, so each expected number depends on the sum of the steps before it. The
 * later tests cover loops, jumps, kills, and tweens that a sequence refuses.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Platform.Tests.Tweening;

public class SequenceTests
{
    /// <summary>Four linear 0 -> 10 values on one sequence.</summary>
    sealed class Rig
    {
        public readonly TweenRig R = new();
        public readonly float[] V = new float[4];
        public readonly List<string> Log = new();

        /// <summary>
        /// Linear easing makes expected values easy to derive: from 0, the value is 10 times the
        /// elapsed share of the duration. The end is fixed at 10 but the start is read through the
        /// getter, so a changed slot changes the slope. The tween belongs to the rig's Tweens from
        /// creation and plays by itself unless a sequence takes it.
        /// </summary>
        public Tweener Lin(int i, float duration) =>
            R.Tweens.To(() => V[i], v => V[i] = v, 10f, duration).SetEase(Ease.Linear);

        public Sequence Seq() => R.Tweens.Sequence();
        public void Step(float dt) => R.Step(dt);
    }

    [Fact]
    public void Append_join_insert_and_intervals_place_tweens_on_the_timeline()
    {
        //  0    0.5   1    1.5   2    2.5   3    3.5
        //  [---- a ----]
        //  [---------- b ---------]
        //        [---- d ----]
        //                         [---- c ----]
        //                                     [wait]
        var rig = new Rig();
        bool done = false;
        var seq = rig.Seq()
            .Append(rig.Lin(0, 1f))
            .Join(rig.Lin(1, 2f))
            .Append(rig.Lin(2, 1f))
            .Insert(0.5f, rig.Lin(3, 1f))
            .AppendInterval(0.5f)
            .OnComplete(() => done = true);
        // Append goes after the longest item so far, not after the last one added: c starts at 2,
        // where b ends, although a ended at 1. Join uses the start of the last appended item. That
        // gives 2 + 1 + 0.5 = 3.5.
        Assert.Equal(3.5f, seq.Duration);
        (float time, float a, float b, float c, float d)[] samples =
        {
            (0.5f, 5, 2.5f, 0, 0), (1f, 10, 5, 0, 5), (1.5f, 10, 7.5f, 0, 10), (2.5f, 10, 10, 5, 10), (3f, 10, 10, 10, 10),
        };
        float now = 0f;
        foreach (var s in samples)
        {
            // Step takes a delta while samples hold absolute times, so the rows must stay in
            // ascending order.
            rig.Step(s.time - now);
            now = s.time;
            Assert.Equal(new[] { s.a, s.b, s.c, s.d }, rig.V);
            Assert.False(done);
        }
        // All tweens have been at their ends since 3 s; the trailing interval alone holds
        // completion back until 3.5 s.
        rig.Step(0.5f);
        Assert.True(done);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Nested_tweens_read_their_start_when_the_timeline_reaches_them()
    {
        var rig = new Rig();
        rig.Seq().Append(rig.Lin(0, 1f)).Append(rig.Lin(1, 1f));
        rig.Step(0.5f);
        rig.V[1] = 4f; // changed by something else before the second tween starts
        rig.Step(1f);
        // At 1.5 s the second tween is halfway from 4 to 10, which is 7. A start captured when the
        // tween was created would give 5.
        Assert.Equal(7f, rig.V[1], 4);
    }

    [Fact]
    public void A_nested_tweens_delay_moves_its_place_and_prepend_shifts_everything()
    {
        var rig = new Rig();
        var seq = rig.Seq()
            .Append(rig.Lin(0, 1f).SetDelay(0.5f))
            .PrependInterval(0.5f)
            .Prepend(rig.Lin(1, 1f));
        // The delay counts as part of the item: 0.5 + 1, then 0.5 and 1 put in front, make 3. The
        // delayed tween therefore moves from 2 s to 3 s, still reads 0 at 1.5 s and is halfway at
        // 2.5 s.
        Assert.Equal(3f, seq.Duration);
        rig.Step(1.5f);
        Assert.Equal(new[] { 0f, 10f }, rig.V[..2]);
        rig.Step(1f);
        Assert.Equal(5f, rig.V[0], 4);
    }

    [Fact]
    public void Callbacks_fire_in_timeline_order()
    {
        var rig = new Rig();
        var log = rig.Log;
        var inner = rig.Lin(0, 1f).OnStart(() => log.Add("t-start")).OnComplete(() => log.Add("t-complete"));
        rig.Seq()
            .AppendCallback(() => log.Add("A"))
            .Append(inner)
            .InsertCallback(0.5f, () => log.Add("mid"))
            .AppendCallback(() => log.Add("B"))
            .PrependCallback(() => log.Add("first"))
            .OnStart(() => log.Add("seq-start"))
            .OnComplete(() => log.Add("seq-complete"))
            .OnKill(() => log.Add("seq-kill"));
        // Six steps make 1.5 s on a timeline of 1 s, so the extra steps would reveal an entry
        // logged twice. "first" and "A" share time 0 and "t-complete" and "B" share time 1, so
        // their order comes from their place in the sequence, not from time.
        for (int i = 0; i < 6; i++) rig.Step(0.25f);
        Assert.Equal(new[] { "seq-start", "first", "A", "t-start", "mid", "t-complete", "B", "seq-complete", "seq-kill" }, log);
    }

    /// <summary>
    /// One pass lasts 2 s. With Yoyo, 2.5 s is half a second into the way back, which is position
    /// 1.5: a is at 10 and b at 5. With Restart the same time is position 0.5 of a fresh pass, so a
    /// is at 5 and b is back at 0.
    /// </summary>
    public static TheoryData<LoopType, float, float, float> LoopCases() => new()
    {
        // a then b, one second each; two loops; time -> a, b
        { LoopType.Restart, 1.5f, 10f, 5f },
        { LoopType.Restart, 2.5f, 5f, 0f },
        { LoopType.Restart, 4f, 10f, 10f },
        { LoopType.Yoyo, 2.5f, 10f, 5f },
        { LoopType.Yoyo, 3.5f, 5f, 0f },
        { LoopType.Yoyo, 4f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Sequences_loop(LoopType type, float time, float a, float b)
    {
        var rig = new Rig();
        rig.Seq().Append(rig.Lin(0, 1f)).Append(rig.Lin(1, 1f)).SetLoops(2, type);
        // Small steps make the sequence meet each tween and loop boundary in turn. The margin
        // keeps rounding from adding a step beyond the requested time.
        for (float t = 0f; t < time - 1e-4f; t += 0.25f) rig.Step(0.25f);
        Assert.Equal(a, rig.V[0], 4);
        Assert.Equal(b, rig.V[1], 4);
    }

    [Fact]
    public void Restart_loops_put_chained_moves_on_one_transform_back_in_order()
    {
        var rig = new TweenRig();
        var t = rig.Object();
        int starts = 0;
        rig.Tweens.Sequence()
            .Append(t.DOMoveX(5f, 1f).SetEase(Ease.Linear))
            .Append(t.DOMoveX(10f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => starts++)
            .SetLoops(3);
        // Both moves write the same X, so a restart must undo them to the first start, 0. At 1.5 s
        // X is halfway from 5 to 10; at 2.5 s, in the second loop, it is halfway from 0 to 5.
        rig.Step(1.5f);
        Assert.Equal(7.5f, t.Position.X, 4);
        rig.Step(1f);
        Assert.Equal(2.5f, t.Position.X, 4);
        Assert.Equal(1, starts);
        rig.Step(0.25f);
        Assert.Equal(3.75f, t.Position.X, 4);
        // One large step crosses the end of the second loop and the whole third, and the callback
        // must still run once for each. Despite its name, the counter goes up at the end of a
        // pass.
        rig.Step(10f);
        Assert.Equal(10f, t.Position.X);
        Assert.Equal(3, starts);
    }

    [Fact]
    public void Yoyo_sequences_fire_their_callbacks_on_forward_passes_only()
    {
        var rig = new Rig();
        int atStart = 0, atEnd = 0;
        rig.Seq().AppendCallback(() => atStart++).Append(rig.Lin(0, 1f)).AppendCallback(() => atEnd++)
            .SetLoops(3, LoopType.Yoyo);
        // Three seconds cover three passes: forward, back, forward. The way back passes both
        // callbacks without firing them, which leaves two calls each.
        for (int i = 0; i < 12; i++) rig.Step(0.25f);
        Assert.Equal(2, atStart);
        Assert.Equal(2, atEnd);
        Assert.Equal(10f, rig.V[0]);
    }

    [Fact]
    public void A_sequence_ease_maps_its_whole_timeline_and_defaults_to_linear()
    {
        var rig = new Rig();
        var linear = rig.Seq().Append(rig.Lin(0, 1f));
        rig.Seq().Append(rig.Lin(1, 1f)).SetEase(Ease.InQuad);
        Assert.Equal(Ease.Linear, linear.Ease);
        rig.Step(0.5f);
        Assert.Equal(5f, rig.V[0], 4);
        // The sequence's ease bends its clock before the nested tween sees it: InQuad turns 0.5
        // into position 0.25, and the linear tween gives 2.5 there.
        Assert.Equal(2.5f, rig.V[1], 4);
    }

    [Fact]
    public void Sequences_nest()
    {
        var rig = new Rig();
        var inner = rig.Seq().Append(rig.Lin(1, 1f)).Append(rig.Lin(2, 1f));
        var outer = rig.Seq().Append(rig.Lin(0, 1f)).Append(inner).SetLoops(2);
        // Duration covers a single pass, 1 + 2, and leaves out the two loops.
        Assert.Equal(3f, outer.Duration);
        rig.Step(2.5f);
        Assert.Equal(new[] { 10f, 10f, 5f }, rig.V[..3]);
        rig.Step(1f); // second loop: everything rewound, a half way
        Assert.Equal(new[] { 5f, 0f, 0f }, rig.V[..3]);
    }

    [Fact]
    public void Goto_on_a_sequence_is_a_pure_function_of_time_both_ways()
    {
        var rig = new Rig();
        // Paused, so only Goto moves it, and without auto-kill, so it outlives a visit to its end.
        var seq = rig.Seq().Append(rig.Lin(0, 1f)).Append(rig.Lin(1, 1f)).Insert(0.5f, rig.Lin(2, 1f))
            .SetLoops(2, LoopType.Yoyo).SetAutoKill(false).SetPaused(true);
        var expected = new Dictionary<float, float[]>
        {
            [0.25f] = new[] { 2.5f, 0f, 0f },
            [1.25f] = new[] { 10f, 2.5f, 7.5f },
            [2.5f] = new[] { 10f, 5f, 10f },
            [3.75f] = new[] { 2.5f, 0f, 0f },
        };
        // The jumps go back and forth and revisit times, and the first lands straight in the
        // second loop. A result that depended on the previous position would differ between
        // visits. For example, 2.5 is position 1.5 on the way back, giving 10, 5 and 10.
        foreach (float time in new[] { 2.5f, 0.25f, 3.75f, 1.25f, 0.25f, 2.5f, 1.25f })
        {
            seq.Goto(time);
            Assert.Equal(expected[time], rig.V[..3]);
        }
    }

    [Fact]
    public void Killing_a_sequence_with_completion_puts_every_nested_tween_at_its_end()
    {
        var rig = new Rig();
        int innerKills = 0, callbacks = 0;
        var seq = rig.Seq()
            .Append(rig.Lin(0, 1f).OnKill(() => innerKills++))
            .AppendCallback(() => callbacks++)
            .Append(rig.Lin(1, 1f).OnKill(() => innerKills++))
            .OnComplete(() => rig.Log.Add("complete"));
        rig.Step(0.5f);
        // At 0.5 s the second tween has not begun, yet completion must still carry it to 10.
        seq.Kill(complete: true);
        Assert.Equal(new[] { 10f, 10f }, rig.V[..2]);
        Assert.Equal(new[] { "complete" }, rig.Log);
        Assert.Equal(0, callbacks); // a sequence's own callbacks are skipped when jumping to the end
        Assert.Equal(2, innerKills);

        var rig2 = new Rig();
        int fired = 0;
        rig2.Seq().Append(rig2.Lin(0, 1f)).AppendCallback(() => fired++).Complete(withCallbacks: true);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Killing_by_target_inside_a_sequence_stops_only_that_tween()
    {
        var rig = new TweenRig();
        var a = rig.Object("a");
        var b = rig.Object("b");
        var seq = rig.Tweens.Sequence()
            .Append(a.DOMoveX(10f, 1f).SetEase(Ease.Linear))
            .Join(b.DOMoveX(10f, 1f).SetEase(Ease.Linear));
        rig.Step(0.5f);
        Assert.True(rig.Tweens.IsTweening(a));
        // The count is 1 because only the tween on a matches, though both belong to one sequence.
        // That tween stays where it was, at 5, while the timeline runs on to its end for b.
        Assert.Equal(1, rig.Tweens.Kill(a.GameObject));
        Assert.False(rig.Tweens.IsTweening(a));
        rig.Step(0.5f);
        Assert.Equal(5f, a.Position.X, 4);
        Assert.Equal(10f, b.Position.X, 4);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Sequences_take_a_delay_and_unscaled_time()
    {
        var engine = new Engine();
        // With scaled time stopped, movement can come only from the unscaled clock chosen by
        // SetUpdate(true). The first half second is used up by the delay, the next brings the
        // tween halfway.
        engine.Time.TimeScale = 0f;
        float v = 0f;
        engine.Tweens.Sequence()
            .Append(engine.Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear))
            .SetDelay(0.5f).SetUpdate(true);
        engine.RunFrame(0.5f);
        Assert.Equal(0f, v);
        engine.RunFrame(0.5f);
        Assert.Equal(5f, v, 4);
    }

    [Fact]
    public void Endless_tweens_play_once_inside_a_sequence()
    {
        var rig = new Rig();
        var seq = rig.Seq().Append(rig.Lin(0, 1f).SetLoops(-1, LoopType.Yoyo)).Append(rig.Lin(1, 1f));
        // An endless item would leave the next tween no starting point, so it counts as one pass
        // of 1 s, and the second tween runs from 1 s to 2 s.
        Assert.Equal(2f, seq.Duration);
        rig.Step(1.5f);
        Assert.Equal(new[] { 10f, 5f }, rig.V[..2]);
    }

    [Fact]
    public void Tweens_that_cannot_join_a_sequence_are_refused_with_a_warning()
    {
        var rig = new Rig();
        var log = new MemoryLogSink();
        // The sink must be in place before the first refusal, since the test counts warnings.
        rig.R.Engine.Log = log;
        var owned = rig.Lin(0, 1f);
        var first = rig.Seq().Append(owned);
        var second = rig.Seq().Append(owned);      // already in a sequence
        var killed = rig.Lin(1, 1f);
        killed.Kill();
        second.Append(killed);                       // already killed
        first.Append(first);                         // itself
        // This step starts the first sequence, which is what makes the next Append too late.
        rig.Step(0.1f);
        first.Append(rig.Lin(2, 1f));                // after it started
        Assert.Equal(0, second.ItemCount);
        Assert.Equal(1, first.ItemCount);
        // One warning for each refusal: owned elsewhere, killed, itself, and already started.
        Assert.Equal(4, log.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Contains(log.Lines, l => l.Message.Contains("already in a sequence"));
        // the refused tween plays on its own
        rig.Step(0.1f);
        Assert.True(rig.V[2] > 0f);
    }
}
