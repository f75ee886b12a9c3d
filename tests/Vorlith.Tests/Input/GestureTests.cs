/*
 * Checks how MobileInputManager turns pointer input into gesture callbacks, by comparing the lines
 * a Recorder writes with an expected list. Rig builds a manager and a receiver on a scripted
 * pointer, and Frames then steps the engine through the script. The pinch tests instead hand touch
 * arrays straight to ProcessTouches, so no frame passes between their steps. The last test leaves
 * the manager out.
 */
using System.Numerics;
using Corvani;
using Vorlith.Platform;

namespace Vorlith.Tests;

public class GestureTests
{
    /// <summary>
    /// Writes callbacks as text in the order they arrive. Touch lines start with the frame number
    /// and pinch lines do not, so an expected list pins both timing and order.
    /// </summary>
    sealed class Recorder : MobileInputs
    {
        public readonly List<string> Log = new();
        long F => Engine.Time.FrameCount;
        public override void OnTapped(TouchData d) => Log.Add($"{F} tap {d.TouchIndex} {d.TouchPosition.X},{d.TouchPosition.Y}");
        public override void OnTapMove(TouchData d) => Log.Add($"{F} move {d.TouchIndex} {d.TouchPosition.X},{d.TouchPosition.Y}");
        public override void OnTapStay(TouchData d) => Log.Add($"{F} hold {d.TouchIndex}");
        public override void OnTapEnd(TouchData d) => Log.Add($"{F} end {d.TouchIndex}");
        public override void OnPinchBegin(PinchData p) => Log.Add($"pinch-start {p.PinchDistance} {p.NormalizedDirection}");
        public override void OnPinchMove(PinchData p) => Log.Add($"pinch {p.PinchDistance} {p.NormalizedDirection}");
        public override void OnPinchEnd(PinchData p) => Log.Add($"pinch-end {p.PinchDistance} {p.NormalizedDirection}");
    }

    readonly Engine _engine = new(1);
    /// <summary>
    /// xUnit constructs the class anew for each test, so the shared GameContext.Engine is pointed
    /// at this test's engine before any component is created.
    /// </summary>
    public GestureTests() => GameContext.Engine = _engine;

    (MobileInputManager, Recorder) Rig(string script, Action<MobileInputManager>? configure = null)
    {
        _engine.Screen.Height = 960;
        _engine.Input.Source = ScriptedPointerSource.Parse(script);
        var manager = _engine.CreateObject("Input").AddComponent<MobileInputManager>(m => configure?.Invoke(m));
        var recorder = _engine.CreateObject("Receiver").AddComponent<Recorder>();
        return (manager, recorder);
    }

    void Frames(int n) { for (int i = 0; i < n; i++) _engine.RunFrame(Engine.FixedFrameTime); }

    [Fact]
    public void Touch_ReportsExactlyOneGesturePerFrame_ByPhase()
    {
        // The script's move on frame 3 goes to the point already held, so it must come out as a
        // hold: a change of position decides, not the word in the script.
        var (_, r) = Rig("2 down 100 900\n3 move 100 900\n4 move 110 880\n5 up 110 880\n");
        Frames(6);
        // screen y is measured from the bottom: 960 - 900 = 60
        Assert.Equal(new[] { "2 tap 0 100,60", "3 hold 0", "4 move 0 110,80", "5 end 0" }, r.Log);
    }

    [Fact]
    public void MouseMode_HoldsEveryFrame_AndMovesOnlyPastTheSensitivity()
    {
        var (_, r) = Rig("2 down 100 100\n3 move 101 100\n4 move 105 100\n5 up 105 100\n", m =>
        {
            // Without this the manager would clear isOnPc again, as the next test shows, and only
            // the touch pass would report.
            m.supportCrossPlatformTesting = false;
            m.isOnPc = true;
        });
        Frames(6);
        // The mouse is also touch 0 here, so each frame shows the mouse pass, then the touch pass.
        Assert.Equal(new[]
        {
            "2 tap 0 100,860", "2 hold 0", "2 tap 0 100,860",
            "3 hold 0", "3 move 0 101,860",
            "4 move 0 105,860", "4 hold 0", "4 move 0 105,860",
            "5 end 0", "5 end 0",
        }, r.Log);
    }

    [Fact]
    public void WithDefaults_TheMousePathIsOff()
    {
        var (m, _) = Rig("", c => c.isOnPc = true);
        Frames(2);
        Assert.False(m.isOnPc);
    }

    /// <summary>
    /// Both fingers lie on y = 0, so the pinch distance is the difference of their x values.
    /// </summary>
    static Touch T(float x, TouchPhase phase) => new(0, new Vector2(x, 0), Vector2.Zero, phase, 0f);

    [Fact]
    public void TwoFingers_WithoutMultiTouch_PinchButOnlyTheFirstFingerReports()
    {
        var (m, r) = Rig("");
        Frames(1);
        r.Log.Clear();
        m.ProcessTouches(new[] { T(0, TouchPhase.Stationary), T(100, TouchPhase.Began) });
        m.ProcessTouches(new[] { T(0, TouchPhase.Stationary), T(100.5f, TouchPhase.Moved) });   // under pinchDelta
        // The distance is compared with the last accepted one: the skipped step to 100.5 did not
        // count, so 130 gives 130 - 100 = 30 and not 29.5.
        m.ProcessTouches(new[] { T(0, TouchPhase.Stationary), T(130, TouchPhase.Moved) });
        m.ProcessTouches(new[] { T(0, TouchPhase.Stationary), T(130, TouchPhase.Ended) });
        Assert.Equal(new[]
        {
            "1 hold 0", "pinch-start 0 0",
            "1 hold 0",
            "1 hold 0", "pinch 30 1",
            "1 hold 0", "pinch-end 0 -1",
        }, r.Log);
    }

    [Fact]
    public void APinchStepUnderTheDelta_SwallowsASimultaneousLift()
    {
        var (m, r) = Rig("");
        Frames(1);
        m.ProcessTouches(new[] { T(0, TouchPhase.Began), T(100, TouchPhase.Began) });
        // Drops the pinch-start line, so the check below sees only what the second call reports.
        r.Log.Clear();
        // The distance goes from 100 to 100.2, under pinchDelta, so not even a pinch-end is sent
        // although the second finger has ended.
        m.ProcessTouches(new[] { T(0, TouchPhase.Moved), T(100.2f, TouchPhase.Ended) });
        Assert.DoesNotContain(r.Log, l => l.StartsWith("pinch"));
    }

    [Fact]
    public void WithoutADetector_EachReceiverLogsOnce_AndHearsNothing()
    {
        var log = new MemoryLogSink();
        _engine.Log = log;
        _engine.Input.Source = ScriptedPointerSource.Parse("2 down 10 10\n3 up 10 10\n");
        var a = _engine.CreateObject("A").AddComponent<Recorder>();
        _engine.CreateObject("B").AddComponent<Recorder>();
        Frames(4);
        // Two receivers give two errors over four frames, so the message is not repeated each
        // frame.
        Assert.Equal(2, log.Lines.Count(l => l.Message.Contains(MobileInputs.MISSING_MANAGER_MESSAGE) && l.Level == LogLevel.Error));
        Assert.Empty(a.Log);
    }
}
