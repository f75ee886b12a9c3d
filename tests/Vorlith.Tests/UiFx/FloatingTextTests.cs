/*
 * Runs floating texts from spawn to end in a simulated engine and holds them to exact frame
 * numbers, at 60 frames a second. The constructor builds a canvas, two templates and a manager; a
 * test then spawns a text, runs frames and reads its scale, alpha and height. Callbacks write to
 * _events together with the frame they ran on, so the moment is tested as well as the call. Pool
 * counts show whether a text was borrowed and given back, or was a separate copy that gets
 * destroyed.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.UiFx;

public class FloatingTextTests : UiFxRig
{
    /// <summary>
    /// Copies made in advance for each template. Three spawns already outrun it, which the reuse
    /// test depends on.
    /// </summary>
    const int PoolSize = 2;
    /// <summary>
    /// The middle of the rig's 540 by 960 screen.
    /// </summary>
    static readonly Vector3 Spot = new(270f, 480f, 0f);

    readonly Canvas _canvas;
    readonly Prefab _default;
    readonly Prefab _gold;
    readonly FloatingTextManager _manager;
    /// <summary>
    /// Entries read like "complete@60", in the order the callbacks ran.
    /// </summary>
    readonly List<string> _events = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so events and pools start afresh. Manager()
    /// reads the canvas and both templates and therefore has to come last.
    /// </summary>
    public FloatingTextTests()
    {
        _canvas = RootCanvas();
        _default = FloatingTextScene.DefaultTemplate(Engine);
        // The name "Gold" doubles as the key that AKeyedSpawn_TakesFromThatTemplatesPool asks for.
        _gold = new Prefab(Engine, "Gold", (e, parent) =>
        {
            var obj = RectTransform.Create(e, "Gold", parent).GameObject;
            obj.AddComponent<TextLabel>();
            obj.AddComponent<CanvasGroup>();
            obj.AddComponent<FloatingTextController>();
            return obj;
        });
        _manager = Manager();
    }

    /// <summary>
    /// The pools are already full when AddComponent returns, as the second-manager test counts them
    /// without running a frame. The fields therefore have to be set in the lambda; setting them
    /// afterwards would be too late.
    /// </summary>
    FloatingTextManager Manager() => Obj("FloatingTexts", _canvas.Transform).AddComponent<FloatingTextManager>(m =>
    {
        m._objectParent = _canvas.Transform;
        m._defaultTextTemplate = _default;
        m._pooledTemplates = new[] { _gold };
        m._poolSize = PoolSize;
    });

    /// <summary>
    /// FrameCount is read when the returned action runs, not when Note is called, so the entry
    /// carries the frame of the callback.
    /// </summary>
    Action Note(string what) => () => _events.Add($"{what}@{FrameCount}");

    static float Alpha(FloatingTextController t) => t.GetComponent<CanvasGroup>()!.Alpha;

    /// <summary>
    /// Takes its arguments in the order they play out: entry, hold, exit. The record's constructor
    /// wants the hold last.
    /// </summary>
    static FloatingTextAnimationData Animation(AnimationTypes entry, float entryTime, float hold, AnimationTypes exit, float exitTime) =>
        new(new AnimationData(entry, entryTime), new AnimationData(exit, exitTime), hold);

    [Fact]
    public void PunchMode_PunchesRisesAndFades_ThenGoesBackToThePool()
    {
        var data = new FloatingTextData { color = new Color(1f, 0.8f, 0f, 1f) };
        float riseAtEnd = float.NaN;
        FloatingTextController? text = null;
        // The lambda captures the variable, not its value. It may use text because the callback
        // runs on a later frame, after the assignment.
        text = _manager.SpawnFloatingText(Spot, "+25", Note("start"), () =>
        {
            _events.Add($"complete@{FrameCount}");
            riseAtEnd = text!.Transform.LocalPosition.Y;
        }, data)!;
        float y0 = text.Transform.LocalPosition.Y;
        Near(Spot, text.Transform.Position);
        Assert.Equal("+25", text.GetComponent<TextLabel>()!.Text);
        Assert.Equal(data.color, text.GetComponent<TextLabel>()!.Color);
        Assert.Equal(1, Engine.Pool.CountActive(_default));

        // Half a second is frame 30 of 60. OutQuad(0.5) is 0.75, which leaves an alpha of 0.25.
        Seconds(0.5f);
        Near(0.5f, text.Transform.LocalScale.X);         // bottom of the punch
        Near(0.25f, Alpha(text), 1e-3f);                 // 1 - OutQuad(0.5)
        Seconds(0.5f);
        Assert.Equal(new[] { "start@1", "complete@60" }, _events);
        // The height was read inside the callback, the last moment before the text is back in the
        // pool and can be reset.
        Near(y0 + 150f, riseAtEnd, 1e-2f);
        Assert.False(text.GameObject.ActiveSelf);
        Assert.Equal(0, Engine.Pool.CountActive(_default));
        Assert.Equal(PoolSize, Engine.Pool.CountInactive(_default));
        // Another second past the end, to show that neither callback comes twice.
        Seconds(1f);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void ZoomIn_Hold_FadeUp_GrowsWaitsRisesAndFades_AndReportsAtFullSizeAndAtTheEnd()
    {
        // The move takes as long as the 0.5 s exit, so rise and fade run side by side.
        var data = new FloatingTextData { targetMoveDuration = 0.5f };
        float scaleAtStart = float.NaN;
        FloatingTextController? text = null;
        text = _manager.SpawnFloatingText(Spot, "Great!", Animation(AnimationTypes.ZoomIn, 0.25f, 1f, AnimationTypes.FadeUp, 0.5f),
            () => { _events.Add($"start@{FrameCount}"); scaleAtStart = text!.Transform.LocalScale.X; }, Note("complete"), data)!;
        // A zoom entry starts from nothing, and does so on the spawn itself, before a frame has
        // run.
        Assert.Equal(Vector3.Zero, text.Transform.LocalScale);
        float y0 = text.Transform.LocalPosition.Y;

        // entry: frames 1-15; the routine sees it done on frame 16 and holds 1 s to frame 76; exit: frames 76-105
        Frames(15);
        Assert.Equal(new[] { "start@15" }, _events);
        Assert.Equal(1f, scaleAtStart);
        Frames(45);                                      // frame 60: holding
        Assert.Equal(1f, Alpha(text));
        Assert.Equal(y0, text.Transform.LocalPosition.Y);
        Frames(30);                                      // frame 90: half way out
        // Frame 90 is the 15th of the 30 exit frames. The bands are wide enough not to pin down
        // the easing curve.
        Assert.InRange(Alpha(text), 0.3f, 0.7f);
        Assert.InRange(text.Transform.LocalPosition.Y - y0, 50f, 100f);
        Frames(60);
        Assert.Equal(new[] { "start@15", "complete@105" }, _events);
        Assert.False(text.GameObject.ActiveSelf);
        // A text must go back with full scale and alpha, or the next user of the copy would start
        // out faded or shrunk.
        Assert.Equal(Vector3.One, text.Transform.LocalScale);
        Assert.Equal(1f, Alpha(text));
        Assert.Equal(PoolSize, Engine.Pool.CountInactive(_default));
    }

    // Entry None for 0.1 s (frames 1-6), seen done on frame 7, hold 0.5 s to frame 37, then the exit.
    [Theory]
    [InlineData(AnimationTypes.None, 37)]
    [InlineData(AnimationTypes.ZoomIn, 37)]
    [InlineData(AnimationTypes.FadeIn, 37)]
    [InlineData(AnimationTypes.ZoomOut, 51)]
    [InlineData(AnimationTypes.FadeOut, 51)]
    [InlineData(AnimationTypes.FadeUp, 51)]
    public void EveryExit_EndsOnItsFrame_WithScaleAndAlphaPutBack(AnimationTypes exit, int completeFrame)
    {
        // NaN fails the range checks below, so an exit that should still be running at frame 44
        // cannot pass by having ended early.
        float alphaMidExit = float.NaN, scaleMidExit = float.NaN;
        var text = _manager.SpawnFloatingText(Spot, "x", Animation(AnimationTypes.None, 0.1f, 0.5f, exit, 0.25f),
            onComplete: Note("complete"))!;
        // Frame 44 is the 8th of the 15 frames that a 0.25 s exit takes from frame 37 to 51. None,
        // ZoomIn and FadeIn have no way out to play and finish on frame 37, so their texts are
        // inactive by now.
        Frames(44);
        if (text.GameObject.ActiveSelf) { alphaMidExit = Alpha(text); scaleMidExit = text.Transform.LocalScale.X; }
        Frames(30);
        Assert.Equal(new[] { $"complete@{completeFrame}" }, _events);
        Assert.Equal(Vector3.One, text.Transform.LocalScale);
        Assert.Equal(1f, Alpha(text));
        Assert.Equal(0, Engine.Pool.CountActive(_default));
        switch (exit)
        {
            case AnimationTypes.ZoomOut: Assert.InRange(scaleMidExit, 0.05f, 0.95f); break;
            case AnimationTypes.FadeOut or AnimationTypes.FadeUp: Assert.InRange(alphaMidExit, 0.05f, 0.95f); break;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKeyThePoolLacks_LogsItAndSpawnsNothing(bool entryHoldExit)
    {
        // Counted before the spawn, so that an object made and then left behind would show up in
        // the second count.
        int objects = Engine.Scenes.AllObjects(true).Count();
        var text = entryHoldExit
            ? _manager.SpawnFloatingText("Silver", Spot, "x", Animation(AnimationTypes.ZoomIn, 0.1f, 0f, AnimationTypes.FadeOut, 0.1f))
            : _manager.SpawnFloatingText("Silver", Spot, "x");
        Assert.Null(text);
        // The tag in the message is the name that Manager() gives its object.
        Assert.Equal(Logger.FormatMessageWithTag(Logger.COLOR_ERROR, "FloatingTexts", "Key Silver not found"),
            Assert.Single(LinesAt(LogLevel.Error)));
        Assert.Equal(objects, Engine.Scenes.AllObjects(true).Count());
    }

    [Fact]
    public void AKeyedSpawn_TakesFromThatTemplatesPool()
    {
        var text = _manager.SpawnFloatingText("Gold", Spot, "+1", onComplete: Note("complete"))!;
        Assert.True(text.IsPooled);
        Assert.Equal(1, Engine.Pool.CountActive(_gold));
        Assert.Equal(0, Engine.Pool.CountActive(_default));
        Seconds(1f);
        Assert.Single(_events);
        Assert.Equal(PoolSize, Engine.Pool.CountInactive(_gold));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATemplateSpawn_IsANewCopy_DestroyedAtTheEnd(bool entryHoldExit)
    {
        // Passing the prefab itself instead of its key bypasses the pool, even though _gold is
        // also a pooled template: its active count stays 0 and its two spare copies stay put.
        var text = entryHoldExit
            ? _manager.SpawnFloatingText(_gold, Spot, "x", Animation(AnimationTypes.ZoomIn, 0.1f, 0.1f, AnimationTypes.ZoomOut, 0.1f), onComplete: Note("complete"))!
            : _manager.SpawnFloatingText(_gold, Spot, "x", onComplete: Note("complete"))!;
        Assert.False(text.IsPooled);
        Assert.Same(_canvas.Transform, text.Transform.Parent);
        Assert.Equal(0, Engine.Pool.CountActive(_gold));
        // Long enough for both modes: the punch ends after 60 frames, the short zoom sequence
        // after about 18.
        Seconds(1.5f);
        Assert.Single(_events);
        Assert.True(text.GameObject.IsDestroyed);
        Assert.Equal(PoolSize, Engine.Pool.CountInactive(_gold));
    }

    [Fact]
    public void ThePool_HandsCopiesOutAndTakesEachBackOnce_EvenWithTweensLeftOver()
    {
        // A punch longer than the rise and a slow fade are still running when the text goes back.
        var slow = new FloatingTextData { punchScaleDuration = 0.75f, fadeDuration = 2f };
        var spawned = new List<FloatingTextController>();
        // One more than the pool holds, so it has to grow to three copies, and the third must come
        // back like the others.
        for (int i = 0; i < PoolSize + 1; i++)
            spawned.Add(_manager.SpawnFloatingText(Spot, "x" + i, onComplete: Note("first"), floatingTextData: slow)!);
        Assert.Equal(PoolSize + 1, spawned.Distinct().Count());
        Assert.Equal(PoolSize + 1, Engine.Pool.CountActive(_default));
        Seconds(1f);
        Assert.Equal(PoolSize + 1, Engine.Pool.CountInactive(_default));

        // Reused at once: the leftovers of the first use neither end it early nor hand it back again.
        var again = _manager.SpawnFloatingText(Spot, "again", onComplete: Note("second"))!;
        Assert.Contains(again, spawned);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(1f, Alpha(again));
        // Stops at frame 114. The text was spawned after frame 60 and is due on frame 120, so it
        // must still be out; a leftover callback from the first use would have ended it by now.
        Seconds(0.9f);
        Assert.Equal(1, Engine.Pool.CountActive(_default));
        // Runs on to frame 180, past the end of the first use's 2 s fade. A count still at three
        // shows that no copy was returned twice.
        Seconds(1.1f);
        Assert.Equal("second@120", _events.Last());
        Assert.Equal(PoolSize + 1, Engine.Pool.CountInactive(_default));
        Assert.Empty(LinesAt(LogLevel.Error));
    }

    [Fact]
    public void WithoutARecord_APooledTextKeepsTheOneFromItsLastUse()
    {
        var red = new FloatingTextData { color = new Color(1f, 0f, 0f, 1f), targetMovePosY = 40f };
        var first = _manager.SpawnFloatingText(Spot, "a", floatingTextData: red)!;
        Seconds(1f);
        var second = _manager.SpawnFloatingText(Spot, "b")!;
        // Depends on the pool handing out the copy that came back last, since a second, unused one
        // is also waiting.
        Assert.Same(first, second);
        Assert.Same(red, second.GetAppreciationDefaultData());
        Assert.Equal(red.color, second.GetComponent<TextLabel>()!.Color);
    }

    [Fact]
    public void ASecondManagerOnTheSameTemplates_AddsNoCopies()
    {
        // The constructor has already made one manager. The pools belong to the engine and are
        // shared, so filling them again would give four copies instead of two.
        Manager();
        Assert.Equal(PoolSize, Engine.Pool.CountInactive(_default));
        Assert.Equal(PoolSize, Engine.Pool.CountInactive(_gold));
    }

    [Fact]
    public void TheGameScene_RegistersItsManager()
    {
        using var game = GameHarness.Boot();
        // Gives the scene a few frames to start before the manager is looked up through
        // GlobalReferences.
        game.RunFrames(3);
        var manager = GlobalReferences.Instance!.floatingTextManager!;
        int completed = 0;
        var text = manager.SpawnFloatingText(Spot, "+10", onComplete: () => completed++)!;
        Assert.True(text.IsPooled);
        Assert.NotNull(text.GetComponentInParent<Canvas>());
        game.RunFrames(60);
        Assert.Equal(1, completed);
        // Puts the rig's engine back in the static context before the harness is disposed at the
        // end of the method.
        GameContext.Engine = Engine;
    }
}
