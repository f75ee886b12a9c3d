using System.Collections;

namespace Vorlith.Platform;

/// <summary>Handle to a running routine. A handle to a finished routine never stops the routine that reused its slot.</summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly Routine? Slot;
    internal readonly int Generation;

    internal RoutineHandle(Routine slot) { Slot = slot; Generation = slot.Generation; }

    public bool IsValid => Slot != null;
    public bool IsRunning => Slot != null && Slot.Generation == Generation && Slot.Active;

    public bool Equals(RoutineHandle other) => Slot == other.Slot && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Slot, Generation);
}

internal sealed class Routine
{
    public int Generation;
    public bool Active;
    public Component? Owner;
    // A stack of enumerators: yielding an IEnumerator runs it inline as a sub-routine. Room for the game's
    // deepest nesting (a collection in a collection, each handing out), so a slot grows it in play no more.
    public readonly List<IEnumerator> Stack = new(8);
    public float Remaining;
    public bool Realtime;
    public bool WaitingFixed;
    public YieldInstruction? Wait;
    public RoutineHandle WaitOn;
    public long LastStepFrame = -1;
}

/// <summary>
/// Cooperative routines, resumed once per frame after Update. Slots are pooled so a
/// running routine allocates nothing per frame.
/// </summary>
public sealed class RoutineScheduler
{
    readonly GameTime _time;
    readonly List<Routine> _running = new();
    readonly Stack<Routine> _free = new();
    bool _anyFinished;

    internal RoutineScheduler(GameTime time) => _time = time;

    public int RunningCount { get { int n = 0; foreach (var r in _running) if (r.Active) n++; return n; } }

    /// <summary>
    /// Keeps at least count slots waiting, and room for as many more running, so a burst of routines builds
    /// none (a slot is made only when every one is in use).
    /// </summary>
    public void Reserve(int count)
    {
        if (count <= 0) return;
        _free.EnsureCapacity(count);
        while (_free.Count < count) _free.Push(new Routine());
        _running.EnsureCapacity(_running.Count + count);
    }

    /// <summary>Runs the body to its first wait at once. An owner that is inactive or destroyed gets no routine
    /// (nothing would ever stop it): a warning is logged and the handle returned is not running.</summary>
    public RoutineHandle Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner != null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            owner.Engine.Log.Write(LogLevel.Warning, $"Routine not started: '{owner}' is {(owner.IsDestroyed ? "destroyed" : "inactive")}.");
            return default;
        }
        var r = _free.Count > 0 ? _free.Pop() : new Routine();
        r.Generation++;
        r.Active = true;
        r.Owner = owner;
        r.Stack.Clear();
        r.Stack.Add(body);
        r.Wait = null;
        r.WaitOn = default;
        r.WaitingFixed = false;
        _running.Add(r);
        var handle = new RoutineHandle(r);
        Step(r); // runs to its first wait at once
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (!handle.IsRunning) return;
        Finish(handle.Slot!);
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Active && r.Owner == owner) Finish(r);
        }
    }

    public void StopEverything()
    {
        for (int i = 0; i < _running.Count; i++) if (_running[i].Active) Finish(_running[i]);
    }

    void Finish(Routine r)
    {
        r.Active = false;
        r.Owner = null;
        r.Stack.Clear();
        r.Wait = null;
        _anyFinished = true;
    }

    /// <summary>After each physics step: routines waiting for it resume.</summary>
    internal void AfterFixedStep()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.Active && r.WaitingFixed)
            {
                r.WaitingFixed = false;
                Step(r);
            }
        }
    }

    /// <summary>Frame step 5. Routines started during this pass wait for the next frame.</summary>
    internal void Tick()
    {
        int count = _running.Count;
        float dt = _time.DeltaTime, udt = _time.UnscaledDeltaTime;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.Active || r.WaitingFixed) continue;
            if (r.LastStepFrame == _time.FrameCount) continue; // already ran this frame; its wait counts from the next
            if (!Ready(r, dt, udt)) continue;
            Step(r);
        }
        if (_anyFinished) Compact();
    }

    static bool Ready(Routine r, float dt, float udt)
    {
        if (r.WaitOn.IsValid)
        {
            if (r.WaitOn.IsRunning) return false;
            r.WaitOn = default;
            return true;
        }
        switch (r.Wait)
        {
            case null: return true;
            case WaitForSeconds:
            case WaitForSecondsRealtime:
                r.Remaining -= r.Realtime ? udt : dt;
                return r.Remaining <= 1e-5f;
            case WaitUntil u: return u.Condition();
            case WaitWhile w: return !w.Condition();
            default: return true;
        }
    }

    void Step(Routine r)
    {
        int gen = r.Generation;
        r.Wait = null;
        r.LastStepFrame = _time.FrameCount;
        while (r.Active && r.Generation == gen && r.Stack.Count > 0)
        {
            var top = r.Stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch
            {
                if (r.Generation == gen) Finish(r);
                throw;
            }
            if (!r.Active || r.Generation != gen) return; // stopped itself
            if (!moved)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    r.Stack.Add(nested);
                    continue;
                case RoutineHandle h:
                    if (!h.IsRunning) continue;
                    r.WaitOn = h;
                    return;
                case WaitForSeconds s:
                    r.Wait = s; r.Remaining = s.Seconds; r.Realtime = false;
                    if (r.Remaining <= 0f) { r.Wait = null; }
                    return;
                case WaitForSecondsRealtime s:
                    r.Wait = s; r.Remaining = s.Seconds; r.Realtime = true;
                    if (r.Remaining <= 0f) { r.Wait = null; }
                    return;
                case WaitForFixedUpdate:
                    r.WaitingFixed = true;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    r.Wait = u;
                    return;
                case WaitWhile w:
                    if (!w.Condition()) continue;
                    r.Wait = w;
                    return;
                default:
                    return; // anything else waits one frame
            }
        }
        if (r.Active && r.Generation == gen) Finish(r);
    }

    void Compact()
    {
        _anyFinished = false;
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var r = _running[i];
            if (r.Active) continue;
            _running.RemoveAt(i);
            _free.Push(r);
        }
    }
}
