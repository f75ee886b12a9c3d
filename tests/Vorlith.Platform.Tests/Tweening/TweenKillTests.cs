/*
 * Covers the ways a tween ends: killed directly, by target or id, all at once, from a callback, or
 * because its target was destroyed. It also covers what becomes of the object: a kill deactivates
 * the tween at once, while the object returns to the pool in a later update and may then serve a
 * new tween. TweenRig tests step time by hand; those about destruction run a real Engine, where it
 * takes effect at the end of a frame.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Platform.Tests.Tweening;

[Collection(nameof(AllocationChecks))]
public class TweenKillTests
{
    [Theory]
    [InlineData(false, 2.5f, "kill")]
    [InlineData(true, 10f, "complete,kill")]
    public void Kill_stops_where_it_is_or_completes_first(bool complete, float expected, string callbacks)
    {
        var rig = new TweenRig();
        var t = rig.Float(10f, 1f)
            .OnComplete(() => rig.Log.Add("complete"))
            .OnKill(() => rig.Log.Add("kill"));
        rig.Step(0.25f);
        t.Kill(complete);
        t.Kill(complete); // a second kill does nothing
        // Stepping on after the kill shows that the value stays put: 2.5 is a quarter of 10, and
        // the tween may not go on to 5.
        rig.Step(0.25f);
        Assert.Equal(expected, rig.Value, 4);
        Assert.Equal(callbacks, string.Join(",", rig.Log));
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Kill_with_complete_on_a_tween_still_in_its_delay_reads_its_start_and_lands_on_the_end()
    {
        var rig = new TweenRig();
        rig.Value = 4f;
        // An incremental loop repeats the same change. From 4 to 2 is -2, so three loops end at 4
        // - 3 * 2 = -2. The start has to be read during the kill, as the delay is only half over
        // by then.
        var t = rig.Float(2f, 1f).SetLoops(3, LoopType.Incremental).SetDelay(1f);
        rig.Step(0.5f);
        t.Kill(complete: true);
        Assert.Equal(-2f, rig.Value, 4);
    }

    public enum Query { Transform, GameObject }

    [Theory]
    [InlineData(Query.Transform)]
    [InlineData(Query.GameObject)]
    public void Kill_by_target_finds_transform_tweens_by_the_transform_or_its_object(Query query)
    {
        var rig = new TweenRig();
        var a = rig.Object("a");
        var b = rig.Object("b");
        a.DOMove(new Vector3(10, 0, 0), 1f);
        a.DOScale(2f, 1f);
        var other = b.DOMove(new Vector3(10, 0, 0), 1f);
        // The tweens carry the transform as their target, yet its game object must find the same
        // two; the tween on b must not be counted.
        object key = query == Query.Transform ? a : a.GameObject;
        Assert.True(rig.Tweens.IsTweening(key));
        Assert.Equal(2, rig.Tweens.Kill(key));
        Assert.False(rig.Tweens.IsTweening(a));
        Assert.False(rig.Tweens.IsTweening(a.GameObject));
        rig.Step(0.5f);
        Assert.Equal(Vector3.Zero, a.Position);
        Assert.True(other.IsActive);
        Assert.NotEqual(Vector3.Zero, b.Position);
    }

    [Fact]
    public void Kill_by_object_also_finds_tweens_of_its_components()
    {
        var rig = new TweenRig();
        var cam = rig.Engine.CreateObject("cam").AddComponent<Camera>();
        cam.DOFieldOfView(30f, 1f);
        Assert.True(rig.Tweens.IsTweening(cam));
        // The tween's target is the camera, so a lookup by object has to go beyond comparing
        // targets. Completing before any step still lands on 30.
        Assert.Equal(1, rig.Tweens.Kill(cam.GameObject, complete: true));
        Assert.Equal(30f, cam.FieldOfView);
    }

    [Fact]
    public void Kill_by_id_kills_only_tweens_with_that_id()
    {
        var rig = new TweenRig();
        float other = 0f;
        rig.Float(10f, 1f).SetId("pulse");
        rig.Float(10f, 1f).SetId("pulse");
        var keep = rig.Tweens.To(() => other, v => other = v, 10f, 1f).SetId(7);
        Assert.True(rig.Tweens.IsTweening("pulse"));
        Assert.Equal(2, rig.Tweens.Kill("pulse"));
        Assert.False(rig.Tweens.IsTweening("pulse"));
        Assert.True(rig.Tweens.IsTweening(7));
        Assert.True(keep.IsActive);
    }

    [Fact]
    public void IsTweening_can_require_playing()
    {
        var rig = new TweenRig();
        var t = rig.Float(1f, 1f).SetId("x");
        t.Pause();
        // A paused tween still counts unless playing is asked for; Play returns how many tweens it
        // reached.
        Assert.True(rig.Tweens.IsTweening("x"));
        Assert.False(rig.Tweens.IsTweening("x", alsoCheckIfPlaying: true));
        Assert.Equal(1, rig.Tweens.Play("x"));
        Assert.True(rig.Tweens.IsTweening("x", alsoCheckIfPlaying: true));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillAll_with_and_without_completion(bool complete)
    {
        var rig = new TweenRig();
        var tr = rig.Object();
        int completes = 0;
        rig.Float(10f, 1f).OnComplete(() => completes++);
        tr.DOMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        var endless = rig.Tweens.To(() => 0f, _ => { }, 1f, 1f).SetLoops(-1).OnComplete(() => completes++);
        rig.Step(0.5f);
        // The count is three in both cases. Halfway, the values are 5 and 2; with completion they
        // jump to their ends, 10 and 4.
        Assert.Equal(3, rig.Tweens.KillAll(complete));
        Assert.Equal(complete ? 10f : 5f, rig.Value, 4);
        Assert.Equal(complete ? 4f : 2f, tr.Position.X, 4);
        // endless tweens have no end, so they never complete
        Assert.Equal(complete ? 2 : 0, completes);
        Assert.False(endless.IsActive);
        Assert.Equal(0, rig.Tweens.ActiveCount);
    }

    public enum TargetKind { GameObject, Transform, Component, ChildOfDestroyed }

    [Theory]
    [InlineData(TargetKind.GameObject)]
    [InlineData(TargetKind.Transform)]
    [InlineData(TargetKind.Component)]
    [InlineData(TargetKind.ChildOfDestroyed)]
    public void A_tween_whose_target_was_destroyed_ends_silently(TargetKind kind)
    {
        var engine = new Engine();
        var parent = engine.CreateObject("parent");
        // Only for ChildOfDestroyed is the tween tied to a child of the destroyed object;
        // otherwise obj is that object itself.
        var obj = kind == TargetKind.ChildOfDestroyed ? engine.CreateObject("child", parent.Transform) : parent;
        object target = kind switch
        {
            TargetKind.Transform => obj.Transform,
            TargetKind.Component => obj.AddComponent<Camera>(),
            _ => obj,
        };
        int sets = 0, completes = 0, kills = 0;
        var t = engine.Tweens.To(() => 0f, _ => sets++, 1f, 1f).SetTarget(target)
            .OnComplete(() => completes++).OnKill(() => kills++);
        engine.RunFrame(0.1f);
        Component.Destroy(parent); // takes effect at the end of the frame
        engine.RunFrame(0.1f);
        int setsBefore = sets;
        for (int i = 0; i < 20; i++) engine.RunFrame(0.1f);
        // One write in each of the two frames, since destruction waits for the end of the second.
        // OnKill still runs once; only OnComplete is withheld.
        Assert.Equal(2, setsBefore);
        Assert.Equal(setsBefore, sets);
        Assert.Equal(0, completes);
        Assert.Equal(1, kills);
        Assert.False(t.IsActive);
        Assert.False(engine.Tweens.IsTweening(target));
    }

    [Fact]
    public void A_transform_tween_given_another_target_still_ends_when_its_object_is_destroyed()
    {
        var engine = new Engine();
        var obj = engine.CreateObject("obj");
        int completes = 0;
        // SetTarget replaces the transform as the target, so the target alone no longer tells that
        // the moved object is gone; the tween must also watch the transform it writes to.
        var t = obj.Transform.DOMove(new Vector3(5, 0, 0), 1f).SetTarget("owner").OnComplete(() => completes++);
        engine.RunFrame(0.1f);
        Component.Destroy(obj);
        for (int i = 0; i < 20; i++) engine.RunFrame(0.1f);
        Assert.False(t.IsActive);
        Assert.Equal(0, completes);
        Assert.True(obj.Transform.Position.X < 2f);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_inside_a_sequence_while_the_rest_plays_on()
    {
        var engine = new Engine();
        var doomed = engine.CreateObject("doomed");
        float value = 0f;
        int doomedSets = 0;
        var seq = engine.Tweens.Sequence()
            .Append(engine.Tweens.To(() => 0f, _ => doomedSets++, 1f, 1f).SetTarget(doomed))
            .Join(engine.Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear));
        engine.RunFrame(0.25f);
        Component.Destroy(doomed);
        engine.RunFrame(0.25f);
        // Read after the frame in which the destruction took effect, so any later write shows up.
        // The joined tween still gets its full second, 4 * 0.25, and reaches 10.
        int before = doomedSets;
        engine.RunFrame(0.25f);
        engine.RunFrame(0.25f);
        Assert.Equal(before, doomedSets);
        Assert.Equal(10f, value, 4);
        Assert.False(seq.IsActive); // completed and auto-killed
    }

    [Fact]
    public void A_tween_created_in_a_callback_joins_on_the_next_update()
    {
        var rig = new TweenRig();
        float second = 0f;
        Tween? created = null;
        rig.Float(1f, 0.5f).OnComplete(() =>
            created = rig.Tweens.To(() => second, v => second = v, 10f, 1f).SetEase(Ease.Linear));
        rig.Step(0.5f);
        Assert.NotNull(created);
        Assert.Equal(0f, created!.Elapsed);
        Assert.Equal(0f, second);
        // The new tween starts with this step and reaches 5 of 10. Had it joined the update that
        // created it, it would stand at 10 by now.
        rig.Step(0.5f);
        Assert.Equal(5f, second, 4);
    }

    [Fact]
    public void Killing_other_tweens_from_a_callback_during_the_update_is_safe()
    {
        var rig = new TweenRig();
        int earlierSets = 0, laterSets = 0;
        var earlier = rig.Tweens.To(() => 0f, _ => earlierSets++, 1f, 1f);
        Tween? later = null;
        // Tweens update in creation order, so this callback hits one that has already run in this
        // step, one still to come and, through KillAll, its own tween. It first runs in a step, by
        // which time later has been assigned.
        rig.Float(1f, 1f).OnUpdate(() => { earlier.Kill(); later!.Kill(); rig.Tweens.KillAll(); });
        later = rig.Tweens.To(() => 0f, _ => laterSets++, 1f, 1f);
        rig.Step(0.1f);
        rig.Step(0.1f);
        Assert.Equal(1, earlierSets); // it ran before the killer did
        Assert.Equal(0, laterSets);
        Assert.Equal(0, rig.Tweens.ActiveCount);
        // Two of the tweens were told to die twice, by Kill and then KillAll, yet each object goes
        // back to the pool a single time.
        Assert.Equal(3, rig.Tweens.PooledCount);
    }

    [Fact]
    public void A_tween_can_kill_itself_from_its_own_callbacks()
    {
        var rig = new TweenRig();
        int kills = 0;
        Tween? t = null;
        // The value is written before OnUpdate runs, so killing in the first step keeps 5; the
        // second step may neither write nor report another kill.
        t = rig.Float(10f, 1f).OnUpdate(() => t!.Kill()).OnKill(() => kills++);
        rig.Step(0.5f);
        rig.Step(0.5f);
        Assert.Equal(5f, rig.Value, 4);
        Assert.Equal(1, kills);
    }

    [Fact]
    public void Killed_tweens_are_reused_and_old_handles_cannot_touch_the_new_tween()
    {
        var rig = new TweenRig();
        var first = rig.Float(1f, 1f);
        var handle = first.Handle;
        Assert.True(handle.IsActive);
        first.Kill();
        Assert.Same(first, handle.Tween); // killed, not yet recycled
        // A step of no length is enough to recycle: it moves killed tweens to the pool without
        // advancing time.
        rig.Step(0f);
        Assert.Equal(1, rig.Tweens.PooledCount);
        var second = rig.Float(5f, 1f);
        Assert.Same(first, second);
        // The handle has to tell this use of the object from the earlier one, as the reference
        // alone is the same. Its Kill must then leave the second tween running.
        Assert.Null(handle.Tween);
        Assert.False(handle.IsActive);
        handle.Kill();
        Assert.True(second.IsActive);
        // the reused object starts from clean settings
        Assert.Equal(0f, second.Delay);
        Assert.Equal(1, second.Loops);
        Assert.Null(second.Target);
    }

    [Fact]
    public void A_thousand_running_tweens_allocate_nothing_per_update()
    {
        var rig = new TweenRig();
        var values = new float[1000];
        for (int i = 0; i < 700; i++)
        {
            int k = i;
            rig.Tweens.To(() => values[k], v => values[k] = v, 1f, 0.5f + k * 0.001f).SetLoops(-1, LoopType.Yoyo);
        }
        for (int i = 0; i < 200; i++)
            rig.Object().DOMove(new Vector3(1, 2, 0), 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        for (int i = 0; i < 100; i++)
        {
            var tr = rig.Object();
            rig.Tweens.Sequence()
                .Append(tr.DOScale(2f, 0.3f)).Join(tr.DORotate(new Vector3(0, 0, 90), 0.3f))
                .AppendCallback(static () => { }).Append(tr.DOLocalMoveX(3f, 0.2f))
                .SetLoops(-1, LoopType.Yoyo);
        }
        // Warm-up steps let first-time allocations happen before the counter is read. The 120
        // measured frames cover two seconds, and the longest pass takes about 1.2 s, so turning
        // round at loop ends is measured too.
        rig.Steps(10, Engine.FixedFrameTime);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Steps(120, Engine.FixedFrameTime);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Creating_and_finishing_tweens_allocates_nothing_once_the_pool_is_warm()
    {
        var rig = new TweenRig();
        var tr = rig.Object();
        // One round makes 100 tweens of 0.05 s and steps four frames, which outlasts them, so
        // their objects are back in the pool for the next round. The static lambdas capture
        // nothing and need no new closure per call.
        void Churn()
        {
            for (int i = 0; i < 50; i++)
            {
                rig.Tweens.To(static () => 0f, static _ => { }, 1f, 0.05f);
                tr.DOPunchScale(new Vector3(0.2f), 0.05f);
            }
            rig.Steps(4, Engine.FixedFrameTime);
        }
        // The first rounds fill the pool; the twenty measured ones have to live on reused objects.
        for (int i = 0; i < 5; i++) Churn();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Churn();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
