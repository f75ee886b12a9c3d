/*
 * Runs tween step lists on a real engine and checks which events fire, on which frame, and where
 * the animated objects end up. Most tests build steps with Step, hand them to Manager, which
 * attaches logging listeners, then advance the engine by Frames or Seconds and compare the log
 * with exact text such as "M:step 0@30". Those numbers come from 60 frames a second, so a 0.5 s
 * step that starts on frame 1 completes on frame 30. A following step first advances on the frame
 * after the completion that started it. Changing a duration, a delay or the number of frames run
 * therefore moves the later numbers in the same test.
 */
using System.Numerics;
using System.Text.Json;
using Vorlith.Platform;

namespace Vorlith.Tests.UiFx;

public class TweenAnimationManagerTests : UiFxRig
{
    /// <summary>
    /// Linear easing makes progress proportional to time, so half the duration gives half the
    /// change. The colour is nullable because a struct such as white cannot be a constant default,
    /// and null becomes white. A loop count of -1 gives an endless step.
    /// </summary>
    static TweenDataHolder Step(TweenAnimationTypes type, float time, Vector3 v = default, float value = 0f,
        Color? color = null, bool local = false, float delay = 0f, int loops = 1, LoopType loopType = LoopType.Restart, bool unscaled = false) =>
        new()
        {
            type = type, tweenTime = time, targetVectorValue = v, targetValue = value,
            targetColorValue = color ?? Color.White, useLocal = local, startDelay = delay,
            loopCount = loops, loopType = loopType, setUpdateType = unscaled, easeType = Ease.Linear,
        };

    /// <summary>A manager whose events are logged as "name:step i" and "name:done", each with the frame.</summary>
    TweenAnimationManager Manager(string name, List<string> log, Action<TweenAnimationManager>? configure = null,
        params TweenDataHolder[] steps)
    {
        // The steps and settings go in through the AddComponent callback, but the listeners below
        // are attached only after AddComponent returns. An event raised inside that call would be
        // missing from the log. With no configure action the manager keeps its default settings,
        // which the child and empty-list tests rely on to have it wait for a play call.
        var m = Obj(name).AddComponent<TweenAnimationManager>(m =>
        {
            m.tweenSequenceList = steps.ToList();
            configure?.Invoke(m);
        });
        m.OnSequenceComplete += i => log.Add($"{name}:step {i}@{FrameCount}");
        m.OnAllSequencesFinished += () => log.Add($"{name}:done@{FrameCount}");
        return m;
    }

    /// <summary>
    /// Position and Rotation appear with both flags because their local and world results differ
    /// under the turned parent. The other kinds run once, with the flag off.
    /// </summary>
    public static TheoryData<TweenAnimationTypes, bool> StepKinds => new()
    {
        { TweenAnimationTypes.Position, false },
        { TweenAnimationTypes.Position, true },
        { TweenAnimationTypes.Rotation, false },
        { TweenAnimationTypes.Rotation, true },
        { TweenAnimationTypes.Scale, false },
        { TweenAnimationTypes.Fade, false },
        { TweenAnimationTypes.AnchorPos, false },
        { TweenAnimationTypes.ChangeImageColor, false },
        { TweenAnimationTypes.ChangeSpriteColor, false },
    };

    [Theory]
    [MemberData(nameof(StepKinds))]
    public void EachStepType_IsHalfWayAtHalfTime_EndsOnItsTarget_AndRaisesItsEventsOnce(TweenAnimationTypes type, bool local)
    {
        // The animated object sits under a parent moved by (10, 0, 0) and turned 90 degrees about z,
        // so local and world steps land in different places.
        var parent = Obj("Parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.EulerAngles = new Vector3(0f, 0f, 90f);
        var target = Obj("Target", parent.Transform);
        // Black has a red channel of 0 and the target colour has 1, so red can be read directly as
        // progress from 0 to 1.
        var image = target.AddComponent<Image>(i => i.Color = Color.Black);
        var group = target.AddComponent<CanvasGroup>();
        var sprite = target.AddComponent<SpriteRenderer>(r => r.Color = Color.Black);
        var rect = image.RectTransform;
        var v = new Vector3(4f, 2f, 0f);
        // The rotation target turns about z only, which lets the checks read a single angle. The
        // value of 0 is the alpha that the fade step ends on.
        var step = Step(type, 0.5f, v: type == TweenAnimationTypes.Rotation ? new Vector3(0f, 0f, 40f) : v,
            value: 0f, color: new Color(1f, 0.5f, 0f, 1f), local: local);
        var log = new List<string>();
        int actionFinished = 0;
        step.OnActionFinished.AddListener(() => actionFinished++);
        Manager("M", log, m => { m._playOnAwake = true; m._targetTransform = target.Transform; }, step);

        // Maps each kind's animated value to 0 at the start and 1 at the target. The world cases
        // subtract the parent's offset: position runs from x = 10 to 4, so x = 7 gives (7 - 10) /
        // (4 - 10) = 0.5, and rotation runs from 90 to 40 degrees, so 65 gives 0.5. Scale runs
        // from 1 to 4, so 2.5 gives 0.5.
        Func<float> progress = type switch
        {
            TweenAnimationTypes.Position when local => () => target.Transform.LocalPosition.X / 4f,
            TweenAnimationTypes.Position => () => (target.Transform.Position.X - 10f) / (4f - 10f),
            TweenAnimationTypes.Rotation when local => () => target.Transform.LocalEulerAngles.Z / 40f,
            TweenAnimationTypes.Rotation => () => (target.Transform.EulerAngles.Z - 90f) / (40f - 90f),
            TweenAnimationTypes.Scale => () => (target.Transform.LocalScale.X - 1f) / 3f,
            TweenAnimationTypes.Fade => () => 1f - group.Alpha,
            TweenAnimationTypes.AnchorPos => () => rect.AnchoredPosition.X / 4f,
            TweenAnimationTypes.ChangeImageColor => () => image.Color.R,
            TweenAnimationTypes.ChangeSpriteColor => () => sprite.Color.R,
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };

        Seconds(0.25f);
        Near(0.5f, progress(), 0.01f);
        Assert.Empty(log);
        Seconds(0.25f);
        Near(1f, progress(), 1e-3f);
        // The step event comes before the finish event, both in the frame that completes the last
        // step.
        Assert.Equal(new[] { "M:step 0@30", "M:done@30" }, log);
        Assert.Equal(1, actionFinished);
        // Another 30 frames show that a finished list raises nothing more.
        Seconds(0.5f);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Steps_RunOneAfterAnother_WithTheirDelays()
    {
        // frame 1: step 0 starts; its 0.2 s delay, then 0.3 s of scale: completes on frame 30.
        // step 1 is built in that completion and advances from frame 31: 0.2 s later, frame 42.
        var log = new List<string>();
        var m = Manager("M", log, m => m._playOnAwake = true,
            Step(TweenAnimationTypes.Scale, 0.3f, v: new Vector3(2f), delay: 0.2f),
            Step(TweenAnimationTypes.Position, 0.2f, v: new Vector3(1f, 0f, 0f)));
        // Twelve frames only use up the delay, so the scale must still be exactly one.
        Seconds(0.2f);
        Assert.Equal(Vector3.One, m.Transform.LocalScale);
        Frames(60);
        Assert.Equal(new[] { "M:step 0@30", "M:step 1@42", "M:done@42" }, log);
        Assert.Equal(new Vector3(2f), m.Transform.LocalScale);
        // After the last step the index equals the number of steps, one past the final valid
        // position.
        Assert.Equal(2, m.TweenIndex);
    }

    [Fact]
    public void Loops_PlayWithTheirType_AndAnEndlessStepHoldsTheChain()
    {
        var log = new List<string>();
        var yoyo = Manager("Yoyo", log, m => m._playOnAwake = true,
            Step(TweenAnimationTypes.Scale, 0.25f, v: new Vector3(3f), loops: 2, loopType: LoopType.Yoyo));
        var endless = Manager("Endless", log, m => m._playOnAwake = true,
            Step(TweenAnimationTypes.Position, 0.25f, v: new Vector3(1f, 0f, 0f), loops: -1, loopType: LoopType.Incremental),
            Step(TweenAnimationTypes.Scale, 0.1f, v: new Vector3(2f)));
        // After 15 frames the first yoyo loop is at its target of 3. The second loop runs back, so
        // frame 30 ends at the starting scale of 1 and completes the step.
        Seconds(0.25f);
        Near(3f, yoyo.Transform.LocalScale.X);
        Seconds(0.25f);
        Near(1f, yoyo.Transform.LocalScale.X);
        Seconds(1f);
        Assert.Equal(new[] { "Yoyo:step 0@30", "Yoyo:done@30" }, log);
        // 90 frames have run, which is 1.5 s / 0.25 s = 6 loops of one unit each. The index stays
        // at 0 because a step that never completes never hands over to the next.
        Near(6f, endless.Transform.Position.X, 1e-3f);   // six incremental loops so far
        Assert.True(endless.ActiveTween is { IsActive: true });
        Assert.Equal(0, endless.TweenIndex);
    }

    [Fact]
    public void RealTimeSteps_RunWhileTheGameIsStopped()
    {
        var log = new List<string>();
        Manager("Real", log, m => m._playOnAwake = true, Step(TweenAnimationTypes.Scale, 0.2f, v: new Vector3(2f), unscaled: true));
        Manager("Scaled", log, m => m._playOnAwake = true, Step(TweenAnimationTypes.Scale, 0.2f, v: new Vector3(2f)));
        // Set before any frame runs, so the scaled manager gets no game time at all and adds
        // nothing to the log, while the unscaled one finishes after 12 frames.
        Engine.Time.TimeScale = 0f;
        Seconds(0.5f);
        Assert.Equal(new[] { "Real:step 0@12", "Real:done@12" }, log);
    }

    [Fact]
    public void AnEmptyList_FinishesAtOnceWhenPlayed()
    {
        var log = new List<string>();
        var m = Manager("M", log);
        Frames(1);
        Assert.Empty(log);
        // The finish event is raised inside this call, without another frame, so it carries frame
        // 1.
        m.PlaySequence();
        Assert.Equal(new[] { "M:done@1" }, log);
    }

    [Fact]
    public void PlayingAgainDuringAStep_RestartsFromStepZero_WithoutThatStepsEvents()
    {
        var log = new List<string>();
        var step1 = Step(TweenAnimationTypes.Position, 0.5f, v: new Vector3(5f, 0f, 0f));
        int step1Finished = 0;
        step1.OnActionFinished.AddListener(() => step1Finished++);
        var m = Manager("M", log, m => m._playOnAwake = true,
            Step(TweenAnimationTypes.Scale, 0.1f, v: new Vector3(2f)), step1);
        Seconds(0.3f);                  // step 0 done on frame 6, step 1 part way
        Assert.Equal(1, m.TweenIndex);
        // Called after frame 18, when step 1 has run 12 of its 30 frames. Step 0 then takes frames
        // 19 to 24 and step 1 frames 25 to 54. The abandoned run of step 1 must raise neither
        // event, hence one finish count in total.
        m.PlaySequence();
        Assert.Equal(0, m.TweenIndex);
        Seconds(1f);
        Assert.Equal(new[] { "M:step 0@6", "M:step 0@24", "M:step 1@54", "M:done@54" }, log);
        Assert.Equal(1, step1Finished);
    }

    [Fact]
    public void AListenerThatRestartsTheList_LeavesOneChainRunning()
    {
        var log = new List<string>();
        var m = Manager("M", log, m => m._playOnAwake = true,
            Step(TweenAnimationTypes.Scale, 0.1f, v: new Vector3(2f)),
            Step(TweenAnimationTypes.Position, 0.1f, v: new Vector3(1f, 0f, 0f)));
        bool restarted = false;
        // This listener is attached after the logging one and restarts the list from inside the
        // completion of step 0. The flag limits it to one restart; without it, each completion of
        // step 0 would start the list over and step 1 would never finish.
        m.OnSequenceComplete += i =>
        {
            if (restarted) return;
            restarted = true;
            m.PlaySequence();
        };
        Frames(8);
        // Two frames after the restart only the new step 0 may be running. A count of 2 would mean
        // that the interrupted completion had also gone on to start step 1.
        Assert.Equal(1, Engine.Tweens.ActiveCount);
        Seconds(0.5f);
        Assert.Equal(new[] { "M:step 0@6", "M:step 0@12", "M:step 1@18", "M:done@18" }, log);
    }

    [Fact]
    public void PauseAndResume_HoldTheRunningStep()
    {
        var log = new List<string>();
        var m = Manager("M", log, m => m._playOnAwake = true, Step(TweenAnimationTypes.Position, 0.5f, v: new Vector3(6f, 0f, 0f)));
        Seconds(0.25f);
        m.PauseSequence();
        float held = m.Transform.Position.X;
        Seconds(1f);
        Assert.Equal(held, m.Transform.Position.X);
        Assert.Empty(log);
        m.ResumeSequence();
        Seconds(0.25f);
        // 15 frames before the pause, 60 held and 15 after the resume make 90, so paused time does
        // not count towards the step.
        Assert.Equal(new[] { "M:step 0@90", "M:done@90" }, log);
    }

    [Fact]
    public void AStepWithoutItsTarget_WarnsAndStopsTheChain()
    {
        var log = new List<string>();
        var m = Manager("Popup", log, m => m._playOnAwake = true,
            Step(TweenAnimationTypes.Scale, 0.1f, v: new Vector3(2f)),
            Step(TweenAnimationTypes.Fade, 0.1f));    // the object has no canvas group
        Seconds(0.5f);
        // The failed step raises neither its own event nor the finish event, so code that waits
        // for the finish is not called when a target is missing.
        Assert.Equal(new[] { "Popup:step 0@6" }, log);
        var warning = Assert.Single(LinesAt(LogLevel.Warning));
        Assert.Contains("[Popup]", warning);
        Assert.Contains("canvas group", warning);
        Assert.Null(m.ActiveTween);
    }

    // Parent: one 0.5 s step (done on frame 30). Children A and B: one 0.2 s step each (12 frames);
    // a child started from a completion callback advances from the next frame.
    [Theory]
    [InlineData(SequenceTransitionType.PlayAllAtAwake, "A:done@12 B:done@12 P:done@30", "P:done@120")]
    [InlineData(SequenceTransitionType.PlayParentFirst, "P:done@30 A:done@42 B:done@42", "P:done@120 A:done@132 B:done@132")]
    [InlineData(SequenceTransitionType.PlaySequential, "P:done@30 A:done@42 B:done@54", "P:done@120")]
    public void ChildModes_StartTheChildrenAtTheirTime_AndOnReplay(SequenceTransitionType mode, string first, string replay)
    {
        var log = new List<string>();
        // The children are not told to play on awake, so it is the parent's mode that decides when
        // they start.
        var a = Manager("A", log, null, Step(TweenAnimationTypes.Scale, 0.2f, v: new Vector3(2f)));
        var b = Manager("B", log, null, Step(TweenAnimationTypes.Scale, 0.2f, v: new Vector3(2f)));
        var p = Manager("P", log, m =>
        {
            m._playOnAwake = true;
            m._sequenceTransistionType = mode;
            m._sequencesToPlay = new[] { a, b };
        }, Step(TweenAnimationTypes.Position, 0.5f, v: new Vector3(1f, 0f, 0f)));
        Frames(90);
        Assert.Equal(first, Done(log));
        log.Clear();
        p.PlaySequence();               // frame 90, after the frame: advances from frame 91
        Frames(90);
        // Replaying the parent restarts the children only in PlayParentFirst: the parent runs
        // frames 91 to 120 and both children end on 132. In the other two modes the replay moves
        // the parent alone, even though 60 more frames follow its finish.
        Assert.Equal(replay, Done(log));
    }

    [Fact]
    public void AnEmptyParentThatPlaysFirst_FinishesDuringStart_BeforeItListens_SoNoChildStarts()
    {
        var log = new List<string>();
        var child = Manager("C", log, null, Step(TweenAnimationTypes.Scale, 0.1f, v: new Vector3(2f)));
        Manager("P", log, m =>
        {
            m._playOnAwake = true;
            m._sequenceTransistionType = SequenceTransitionType.PlayParentFirst;
            m._sequencesToPlay = new[] { child };
        });
        Seconds(1f);
        // The finish is logged on frame 1, yet the child's scale is still one after 60 frames.
        Assert.Equal("P:done@1", Done(log));
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
    }

    [Fact]
    public void SequentialChildren_SkipAMissingOne()
    {
        var log = new List<string>();
        var b = Manager("B", log, null, Step(TweenAnimationTypes.Scale, 0.2f, v: new Vector3(2f)));
        var p = Manager("P", log, m =>
        {
            m._playOnAwake = true;
            m._sequenceTransistionType = SequenceTransitionType.PlaySequential;
            m._sequencesToPlay = new TweenAnimationManager?[] { null, b };
        }, Step(TweenAnimationTypes.Position, 0.5f, v: new Vector3(1f, 0f, 0f)));
        Frames(60);
        // The null entry costs no frame: B starts on the parent's completion at frame 30 and needs
        // 12 frames, ending on 42.
        Assert.Equal("P:done@30 B:done@42", Done(log));
        // The last child played stays the active one after it has finished.
        Assert.Same(b, p.ActiveAnimationManager);
    }

    [Fact]
    public void AStepList_SurvivesARoundTripThroughJson()
    {
        var steps = new List<TweenDataHolder>
        {
            Step(TweenAnimationTypes.AnchorPos, 0.4f, v: new Vector3(3f, -2f, 0f), delay: 0.1f, loops: -1, loopType: LoopType.Yoyo),
            Step(TweenAnimationTypes.ChangeImageColor, 0.2f, color: new Color(0.1f, 0.2f, 0.3f, 0.4f), unscaled: true, local: true),
        };
        // The serializer skips public fields by default, and Vector3 keeps X, Y and Z in fields,
        // so without this option the target vectors would come back as zero.
        var options = new JsonSerializerOptions { IncludeFields = true };
        var back = JsonSerializer.Deserialize<List<TweenDataHolder>>(JsonSerializer.Serialize(steps, options), options)!;
        Assert.Equal(2, back.Count);
        for (int i = 0; i < steps.Count; i++)
        {
            Assert.Equal(steps[i].type, back[i].type);
            Assert.Equal(steps[i].tweenTime, back[i].tweenTime);
            Assert.Equal(steps[i].startDelay, back[i].startDelay);
            Assert.Equal(steps[i].targetVectorValue, back[i].targetVectorValue);
            Assert.Equal(steps[i].targetColorValue, back[i].targetColorValue);
            Assert.Equal(steps[i].easeType, back[i].easeType);
            Assert.Equal(steps[i].loopCount, back[i].loopCount);
            Assert.Equal(steps[i].loopType, back[i].loopType);
            Assert.Equal(steps[i].setUpdateType, back[i].setUpdateType);
            Assert.Equal(steps[i].useLocal, back[i].useLocal);
        }
    }

    /// <summary>
    /// Keeps the finish entries in the order they were raised and drops the step entries, giving
    /// text such as "P:done@30 A:done@42".
    /// </summary>
    static string Done(List<string> log) => string.Join(" ", log.Where(l => l.Contains(":done")));
}
