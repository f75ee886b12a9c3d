/*
 * Gives engine tests a fresh engine, an in-memory log and helpers that advance time by fixed
 * frames. xUnit constructs the test class anew for each test case, so frame counts start over
 * every time. The constructor also replaces the shared GameContext engine, which then refers to
 * the rig built last.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.UiFx;

/// <summary>A real engine at 1/60 s frames with its log kept, set as the game's engine.</summary>
public abstract class UiFxRig
{
    public const float Frame = Engine.FixedFrameTime;

    protected readonly Engine Engine = new(5);
    protected readonly MemoryLogSink Log = new();

    protected UiFxRig()
    {
        Engine.Log = Log;
        GameContext.Engine = Engine;
    }

    protected long FrameCount => Engine.Time.FrameCount;

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(Frame);
    }

    /// <summary>
    /// Rounds to whole frames, since a float product may land just under the integer and truncation
    /// would lose a frame: 0.3 s gives 18.
    /// </summary>
    protected void Seconds(float s) => Frames((int)MathF.Round(s * 60f));

    protected GameObject Obj(string name, Transform? parent = null) => Engine.CreateObject(name, parent);

    protected Canvas RootCanvas() => RectTransform.Create(Engine, "Canvas").GameObject.AddComponent<Canvas>();

    protected Camera MainCamera(Vector3 position)
    {
        // Tag and position are set before the camera component is added, so they are already in
        // place when it is attached.
        var o = Obj("Main Camera");
        o.Tag = Tags.MainCamera;
        o.Transform.Position = position;
        return o.AddComponent<Camera>(c => c.FieldOfView = 45f);
    }

    /// <summary>
    /// Evaluated lazily, so each enumeration reads the log as it stands then.
    /// </summary>
    protected IEnumerable<string> LinesAt(LogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Message);

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The bound is inclusive, and a NaN fails because its comparison is false.
    /// </summary>
    protected static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
