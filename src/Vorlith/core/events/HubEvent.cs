
namespace Vorlith.Core;

/// <summary>
/// One event of the hub: listeners run synchronously in subscription order. Every raise
/// is traced with its arguments. Scene-wireable events may also get listeners from scene data.
/// </summary>
public abstract class HubEventBase
{
    protected HubEventBase(string name, bool sceneWireable) { Name = name; SceneWireable = sceneWireable; }

    public string Name { get; }
    public bool SceneWireable { get; }
    public abstract int ListenerCount { get; }
}

public sealed class HubEvent : HubEventBase
{
    readonly List<Action> _listeners = new();
    // The listeners as of the last change: a raise runs over this copy (a listener may subscribe or leave
    // meanwhile) without copying the list each time.
    Action[]? _snapshot;
    public HubEvent(string name, bool sceneWireable) : base(name, sceneWireable) { }
    public override int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { _listeners.Add(listener); _snapshot = null; }
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }

    public void Invoke()
    {
        if (GameContext.Current is { Tracing: true } game) game.Trace(new TraceRecord(Name, null, Array.Empty<object?>()));
        if (_listeners.Count == 0) return;
        foreach (var l in _snapshot ??= _listeners.ToArray()) l();
    }
}

public sealed class HubEvent<T> : HubEventBase
{
    readonly List<Action<T>> _listeners = new();
    // The listeners as of the last change: a raise runs over this copy (a listener may subscribe or leave
    // meanwhile) without copying the list each time.
    Action<T>[]? _snapshot;
    public HubEvent(string name, bool sceneWireable) : base(name, sceneWireable) { }
    public override int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { _listeners.Add(listener); _snapshot = null; }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }

    public void Invoke(T arg)
    {
        if (GameContext.Current is { Tracing: true } game) game.Trace(new TraceRecord(Name, null, new object?[] { arg }));
        if (_listeners.Count == 0) return;
        foreach (var l in _snapshot ??= _listeners.ToArray()) l(arg);
    }
}

public sealed class HubEvent<T1, T2> : HubEventBase
{
    readonly List<Action<T1, T2>> _listeners = new();
    // The listeners as of the last change: a raise runs over this copy (a listener may subscribe or leave
    // meanwhile) without copying the list each time.
    Action<T1, T2>[]? _snapshot;
    public HubEvent(string name, bool sceneWireable) : base(name, sceneWireable) { }
    public override int ListenerCount => _listeners.Count;
    public void AddListener(Action<T1, T2> listener) { _listeners.Add(listener); _snapshot = null; }
    public void RemoveListener(Action<T1, T2> listener) { if (_listeners.Remove(listener)) _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }

    public void Invoke(T1 a, T2 b)
    {
        if (GameContext.Current is { Tracing: true } game) game.Trace(new TraceRecord(Name, null, new object?[] { a, b }));
        if (_listeners.Count == 0) return;
        foreach (var l in _snapshot ??= _listeners.ToArray()) l(a, b);
    }
}
