using System.Collections;
using System.Numerics;

namespace Vorlith.Platform.Tests.Core;

/// <summary>An ordered record of what happened, shared by every probe of a test.</summary>
sealed class Trace
{
    readonly List<string> _lines = new();

    public void Add(string line) => _lines.Add(line);
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Everything recorded since the last call.</summary>
    public string[] Take()
    {
        var copy = _lines.ToArray();
        _lines.Clear();
        return copy;
    }
}

/// <summary>A component that writes every callback it hears as "id.Callback" and can act on any of them.</summary>
class Probe : Component
{
    readonly Trace _trace;

    public Probe(Trace trace, string id) { _trace = trace; Id = id; }

    public string Id { get; }
    /// <summary>Runs after the callback is recorded: (probe, callback name).</summary>
    public Action<Probe, string>? When { get; set; }
    public int Updates { get; private set; }

    void Note(string callback)
    {
        _trace.Add($"{Id}.{callback}");
        When?.Invoke(this, callback);
    }

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() { Updates++; Note("Update"); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationQuit() => Note("OnApplicationQuit");
}

/// <summary>A component with no callbacks of its own: an owner for routines.</summary>
sealed class Host : Component { }

static class EngineExtensions
{
    public const float Frame = Engine.FixedFrameTime;

    public static void Frames(this Engine engine, int count)
    {
        for (int i = 0; i < count; i++) engine.RunFrame(Frame);
    }

    public static T Add<T>(this Engine engine, T component, string name = "obj", Transform? parent = null) where T : Component
    {
        var obj = engine.CreateObject(name, parent);
        obj.AddComponent(component);
        return component;
    }

    public static Host Host(this Engine engine, string name = "host") => engine.Add(new Host(), name);
}

static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    public static void Equal(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        if (1f - MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }
}

/// <summary>Hands the engine a pointer sample and notes when it was asked.</summary>
sealed class TracingPointerSource(Trace trace) : IPointerSource
{
    public PointerSample Sample(long frame)
    {
        trace.Add("input");
        return default;
    }
}

sealed class TracingRenderer(Trace trace) : IRenderBackend
{
    public void Render(Engine engine) => trace.Add("draw");
}

static class Routines
{
    /// <summary>Notes each resume, one frame apart, for ever.</summary>
    public static IEnumerator EveryFrame(Trace trace, string id)
    {
        while (true)
        {
            trace.Add(id);
            yield return null;
        }
    }
}
