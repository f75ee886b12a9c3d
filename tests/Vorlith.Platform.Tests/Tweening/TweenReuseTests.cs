using System.Globalization;
using System.Numerics;
using System.Text;
using Vorlith.Platform;

namespace Vorlith.Platform.Tests.Tweening;

/// <summary>
/// A tween object handed out again by the pool must play exactly as a new one. Each case runs a first tween
/// with every setting it can take, ends it so its object goes back to the pool, then takes that object again
/// for a second tween with other settings, and compares every frame with a second rig where the first tween
/// is still alive, so the same calls get a new object there.
/// </summary>
public class TweenReuseTests
{
    /// <summary>What a tween writes to: values, a scene object with a camera, and a log of its callbacks.</summary>
    sealed class Sink
    {
        public float F = 0.5f;
        public Vector2 V2 = new(1f, -2f);
        public Vector3 V3 = new(0.25f, 3f, -1f);
        public Color C = new(0.2f, 0.4f, 0.6f, 0.8f);
        public Quaternion Q = Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 0.1f);
        public readonly List<string> Log = new();
        public readonly Transform T;
        public readonly Camera Cam;

        public Sink(Engine engine, string name)
        {
            T = engine.CreateObject(name).Transform;
            T.LocalPosition = new Vector3(1f, 2f, 3f);
            T.LocalScale = new Vector3(1f, 1.5f, 0.5f);
            T.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.4f, 0.2f, 0.7f);
            Cam = T.GameObject.AddComponent<Camera>();
        }

        public string Snapshot(Tween t)
        {
            var s = new StringBuilder();
            void Add(string name, params float[] values)
            {
                s.Append(name).Append('=');
                foreach (var v in values) s.Append(BitConverter.SingleToUInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture)).Append(',');
                s.Append(' ');
            }
            Add("f", F);
            Add("v2", V2.X, V2.Y);
            Add("v3", V3.X, V3.Y, V3.Z);
            Add("c", C.R, C.G, C.B, C.A);
            Add("q", Q.X, Q.Y, Q.Z, Q.W);
            Add("pos", T.LocalPosition.X, T.LocalPosition.Y, T.LocalPosition.Z);
            Add("scale", T.LocalScale.X, T.LocalScale.Y, T.LocalScale.Z);
            Add("rot", T.LocalRotation.X, T.LocalRotation.Y, T.LocalRotation.Z, T.LocalRotation.W);
            Add("fov", Cam.FieldOfView);
            Add("elapsed", t.Elapsed, t.Duration, t.FullDuration, t.Delay);
            s.Append($"active={t.IsActive} playing={t.IsPlaying} complete={t.IsComplete} loops={t.Loops}/{t.CompletedLoops} ")
                .Append($"{t.LoopType} {t.Ease} unscaled={t.UsesUnscaledTime} id={t.Id ?? "-"} target={t.Target?.GetType().Name ?? "-"} ")
                .Append("log=").Append(string.Join(",", Log));
            return s.ToString();
        }
    }

    /// <summary>How the first tween ends (in the rig that recycles it).</summary>
    enum End { Kill, KillComplete, Complete, RunsOut, KilledInDelay, TargetDestroyed }

    sealed record Case(
        Func<Sink, Tween> First,
        End End,
        Func<Sink, Tween> Second);

    static TweenManager M(Sink s) => s.T.GameObject.Engine.Tweens;

    /// <summary>Every general setting, with callbacks that log.</summary>
    static T Exercise<T>(T t, Sink s, LoopType loops) where T : Tween => t
        .SetDelay(0.05f)
        .SetLoops(3, loops)
        .SetEase(Ease.InOutElastic, 1.4f, 0.25f)
        .SetRelative()
        .SetUpdate(true)
        .SetId("first")
        .SetAutoKill(false)
        .OnStart(() => s.Log.Add("start"))
        .OnUpdate(() => s.Log.Add("u"))
        .OnComplete(() => s.Log.Add("complete"))
        .OnKill(() => s.Log.Add("kill"));

    /// <summary>The second tween sets its callbacks and little else, so any first setting left behind shows.</summary>
    static T Plain<T>(T t, Sink s) where T : Tween => t
        .OnStart(() => s.Log.Add("start"))
        .OnComplete(() => s.Log.Add("complete"))
        .OnKill(() => s.Log.Add("kill"));

    static readonly Vector3[] LongPath =
    {
        new(1, 0, 0), new(1, 1, 0), new(0, 1, 1), new(-1, 2, 0), new(0, 0, -2), new(3, 1, 0),
        new(2, -1, 1), new(0, 4, 0), new(-2, 0, 0), new(1, 1, 1), new(0, -3, 2), new(5, 0, 0),
    };
    static readonly Vector3[] ShortPath = { new(4, 4, 0), new(-2, 6, 1) };

    static readonly Dictionary<string, Case> Cases = new()
    {
        ["float axis, then custom"] = new(
            s => Exercise(s.T.DOMoveX(2f, 0.3f), s, LoopType.Yoyo), End.Kill,
            s => Plain(M(s).To(() => s.F, v => s.F = v, 4f, 0.4f), s).SetEase(Ease.OutElastic)),
        ["float field of view, then axis"] = new(
            s => Exercise(s.Cam.DOFieldOfView(20f, 0.3f), s, LoopType.Incremental), End.KillComplete,
            s => Plain(s.T.DOLocalMoveZ(-5f, 0.4f), s)),
        ["float custom, then field of view"] = new(
            s => Exercise(M(s).To(() => s.F, v => s.F = v, 4f, 0.3f), s, LoopType.Restart).SetTarget(s.T.GameObject), End.TargetDestroyed,
            s => Plain(s.Cam.DOFieldOfView(90f, 0.4f), s)),
        ["vector2"] = new(
            s => Exercise(M(s).To(() => s.V2, v => s.V2 = v, new Vector2(3f, 1f), 0.3f), s, LoopType.Incremental), End.Complete,
            s => Plain(M(s).To(() => s.V2, v => s.V2 = v, new Vector2(-1f, 5f), 0.4f), s).SetDelay(0.1f).SetLoops(2)),
        ["vector3 scale, then custom"] = new(
            s => Exercise(s.T.DOScale(new Vector3(2f, 0.5f, 1f), 0.3f), s, LoopType.Yoyo), End.KilledInDelay,
            s => Plain(M(s).To(() => s.V3, v => s.V3 = v, new Vector3(1f, 2f, 3f), 0.4f), s).SetEase(Ease.InOutBack)),
        ["vector3 local move, then world move"] = new(
            s => Exercise(s.T.DOLocalMove(new Vector3(2f, 0.5f, 1f), 0.3f), s, LoopType.Incremental), End.RunsOut,
            s => Plain(s.T.DOMove(new Vector3(-3f, 1f, 0f), 0.4f), s)),
        ["colour fade, then colour"] = new(
            s => Exercise(M(s).DOFade(() => s.C, v => s.C = v, 0.1f, 0.3f), s, LoopType.Yoyo), End.Kill,
            s => Plain(M(s).DOColor(() => s.C, v => s.C = v, new Color(1f, 0f, 0.5f, 0.3f), 0.4f), s)),
        ["rotation euler, then quaternion"] = new(
            s => Exercise(s.T.DORotate(new Vector3(400f, -90f, 30f), 0.3f, RotateMode.FastBeyond360), s, LoopType.Incremental), End.KillComplete,
            s => Plain(M(s).To(() => s.Q, v => s.Q = v, Quaternion.CreateFromYawPitchRoll(2f, 0.5f, -1f), 0.4f), s)),
        ["rotation quaternion, then euler"] = new(
            s => Exercise(s.T.DOLocalRotateQuaternion(Quaternion.CreateFromYawPitchRoll(1f, 1f, 1f), 0.3f), s, LoopType.Incremental), End.Complete,
            s => Plain(s.T.DORotate(new Vector3(10f, 200f, -30f), 0.4f), s)),
        ["punch position, then scale"] = new(
            s => Exercise(s.T.DOPunchPosition(new Vector3(1f, 2f, 0f), 0.3f, 25, 0.3f), s, LoopType.Yoyo), End.Kill,
            s => Plain(s.T.DOPunchScale(new Vector3(0.3f, -0.2f, 0.1f), 0.4f), s)),
        ["shake"] = new(
            s => Exercise(s.T.DOShakePosition(0.3f, new Vector3(2f, 0f, 1f), 40, fadeOut: false), s, LoopType.Incremental), End.KillComplete,
            s => Plain(s.T.DOShakePosition(0.4f), s)),
        ["path long and local, then short"] = new(
            s => Exercise(s.T.DOLocalPath(LongPath, 0.3f), s, LoopType.Incremental), End.Kill,
            s => Plain(s.T.DOPath(ShortPath, 0.4f), s)),
        ["sequence"] = new(
            s => Exercise(M(s).Sequence(), s, LoopType.Yoyo)
                .Append(s.T.DOScale(2f, 0.1f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.OutBack, 3f))
                .Join(M(s).To(() => s.F, v => s.F = v, 2f, 0.15f).SetDelay(0.02f).SetRelative())
                .AppendCallback(() => s.Log.Add("cb"))
                .PrependInterval(0.05f)
                .InsertCallback(0.07f, () => s.Log.Add("cb2")),
            End.RunsOut,
            s => Plain(M(s).Sequence(), s)
                .Join(s.T.DOScale(0.5f, 0.2f))
                .Append(M(s).To(() => s.F, v => s.F = v, -1f, 0.2f))
                .AppendCallback(() => s.Log.Add("cb"))
                .PrependCallback(() => s.Log.Add("cb0"))
                .SetLoops(2)),
    };

    public static TheoryData<string> CaseNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Cases.Keys) data.Add(name);
        return data;
    }

    // uneven frames, so loop edges and the delay's end fall inside frames
    static readonly float[] Frames = { 1f / 60f, 1f / 30f, 0.0123f, 1f / 60f, 0.05f };

    static float Frame(int i) => Frames[i % Frames.Length];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_recycled_tween_plays_frame_for_frame_as_a_new_one(string name)
    {
        var c = Cases[name];
        var recycled = new TweenRig();
        var fresh = new TweenRig();
        var firstR = new Sink(recycled.Engine, "a");
        var firstF = new Sink(fresh.Engine, "a");
        var used = c.First(firstR);
        var kept = c.First(firstF);
        var handle = used.Handle;

        // the first tween plays a while (runs out: well past its end) in both rigs
        int frames = c.End switch { End.KilledInDelay => 1, End.RunsOut => 90, _ => 9 };
        for (int i = 0; i < frames; i++) { recycled.Step(Frame(i)); fresh.Step(Frame(i)); }
        if (c.End == End.KilledInDelay) Assert.True(used.Elapsed == 0f && !firstR.Log.Contains("start"), "still in its delay");
        if (c.End == End.RunsOut) Assert.True(used.IsComplete);
        used.Pause();
        switch (c.End)
        {
            case End.KillComplete: used.Kill(complete: true); break;
            case End.Complete: used.Complete(withCallbacks: true); break;
            case End.TargetDestroyed: Component.Destroy(firstR.T.GameObject); recycled.Engine.RunFrame(0f); break;
        }
        used.Kill(); // the plain kill, and the end of one left standing at its end
        kept.Pause();
        recycled.Step(Frame(0));
        fresh.Step(Frame(0));
        Assert.True(recycled.Tweens.PooledCount > 0, "the first tween went back to the pool");
        Assert.Equal(0, fresh.Tweens.PooledCount);

        var sinkR = new Sink(recycled.Engine, "b");
        var sinkF = new Sink(fresh.Engine, "b");
        var second = c.Second(sinkR);
        var secondF = c.Second(sinkF);
        Assert.Same(used, second);
        Assert.Null(handle.Tween); // the first tween's handle no longer reaches the object
        Assert.Equal(0, recycled.Tweens.PooledCount); // every recycled object (a sequence's too) was handed out again
        Assert.NotSame(kept, secondF);

        // the first tween's object is gone: nothing of it may end or call back into the second
        int firstLog = firstR.Log.Count;
        Component.Destroy(firstR.T.GameObject);
        Component.Destroy(firstF.T.GameObject);
        recycled.Engine.RunFrame(0f);
        fresh.Engine.RunFrame(0f);

        for (int i = 0; i < 60; i++)
        {
            Assert.Equal(sinkF.Snapshot(secondF), sinkR.Snapshot(second));
            recycled.Step(Frame(i));
            fresh.Step(Frame(i));
        }
        Assert.Equal(sinkF.Snapshot(secondF), sinkR.Snapshot(second));
        Assert.Contains("complete", sinkF.Log);
        Assert.Equal(firstLog, firstR.Log.Count);
    }
}
