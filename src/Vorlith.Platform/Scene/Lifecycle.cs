namespace Vorlith.Platform;

/// <summary>
/// Component bookkeeping: who gets Awake, OnEnable, Start and the per-frame calls, and deferred destruction.
/// Lists change only at safe points so a callback may add, enable or destroy anything.
/// </summary>
internal sealed class Lifecycle
{
    readonly Engine _engine;
    readonly List<Component> _live = new();
    // The live components that take each per-frame call, in the order of _live; sleepers left out.
    readonly List<Component> _fixedUpdates = new();
    readonly List<Component> _updates = new();
    readonly List<Component> _lateUpdates = new();
    bool _callsDirty;
    // Changes since the last pass that the call lists take one by one (a full rebuild walks every live
    // component, thousands with a big cloud): components that left, and ones whose sleep changed.
    readonly List<Component> _leaving = new();
    readonly List<Component> _rechecks = new();
    long _nextLiveOrder;
    readonly List<Component> _pendingLive = new();
    readonly List<Component> _startQueue = new();
    readonly List<Component> _startBatch = new();
    List<GameObject> _destroyQueue = new();
    List<Component> _componentDestroyQueue = new();
    // Swapped with the queues while flushing, so destruction asked for meanwhile lands in a fresh list.
    List<GameObject> _destroyBatch = new();
    List<Component> _componentDestroyBatch = new();
    bool _liveDirty;
    bool _flushing;

    public Lifecycle(Engine engine) => _engine = engine;

    public int LiveCount => _live.Count + _pendingLive.Count;

    /// <summary>The live components in frame order (for diagnostics).</summary>
    public IReadOnlyList<Component> LiveComponents
    {
        get { Sync(); return _live; }
    }

    public void ComponentAdded(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy) return;
        Activate(c);
    }

    void Activate(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Awake();
            if (c.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            c.Calls = c.WantsUpdate ? FrameCallTable.Of(c.GetType()) : FrameCalls.None;
            _pendingLive.Add(c);
            if (!c.Started && !c.QueuedForStart) { c.QueuedForStart = true; _startQueue.Add(c); }
            c.OnEnable();
        }
    }

    void Deactivate(Component c, bool stopRoutines)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Leaving(c);
            c.OnDisable();
        }
        // After OnDisable, so a routine started on the way out stops too.
        if (stopRoutines) _engine.Routines.StopAll(c);
    }

    public void RefreshEnabled(Component c)
    {
        if (c.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c, stopRoutines: false);
    }

    public void HierarchyActivationChanged(GameObject root) => Walk(root);

    void Walk(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Read afresh: a callback of an earlier component may have switched the object again.
            if (obj.ActiveInHierarchy) Activate(comps[i]);
            else Deactivate(comps[i], stopRoutines: true);
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject);
    }

    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed || obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c.Destroyed) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Frame step 2: Start for everything enabled but not yet started.</summary>
    public void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _startBatch)
        {
            c.QueuedForStart = false;
            if (c.Destroyed || c.Started) continue;
            if (!c.EnabledCalled) continue; // queued again when next enabled
            c.Started = true;
            c.Start();
        }
        _startBatch.Clear();
    }

    /// <summary>A component fell asleep or woke: the call lists are rebuilt at the next pass.</summary>
    public void SleepChanged(Component c)
    {
        if (c.InLive && !_callsDirty) _rechecks.Add(c);
    }

    void Leaving(Component c)
    {
        if (!c.InLive || _liveDirty) return;
        _leaving.Add(c);
        // Many at once (a scene torn down): one pass over everything is cheaper than a search each.
        if (_leaving.Count > 256 && _leaving.Count > _live.Count / 8) _liveDirty = true;
    }

    void Sync()
    {
        if (_liveDirty)
        {
            _live.RemoveAll(static c =>
            {
                if (c.EnabledCalled && !c.Destroyed) return false;
                c.InLive = false;
                return true;
            });
            _liveDirty = false;
            _leaving.Clear();
            _callsDirty = true;
        }
        else if (_leaving.Count > 0)
        {
            _gone.Clear();
            for (int i = 0; i < _leaving.Count; i++)
            {
                var c = _leaving[i];
                if (!c.InLive || (c.EnabledCalled && !c.Destroyed)) continue;
                int at = Find(_live, c);
                if (at < 0) continue;
                c.InLive = false;
                _gone.Add(at);
                RemoveInOrder(_fixedUpdates, c);
                RemoveInOrder(_updates, c);
                RemoveInOrder(_lateUpdates, c);
            }
            _leaving.Clear();
            RemoveAt(_live, _gone);
        }
        if (_pendingLive.Count > 0)
        {
            foreach (var c in _pendingLive)
            {
                if (!c.EnabledCalled || c.Destroyed) continue;
                // Live already (disabled and enabled again before this pass): its place stays, its calls are read again.
                if (c.InLive) { if (!_callsDirty) _rechecks.Add(c); continue; }
                c.InLive = true;
                c.LiveOrder = ++_nextLiveOrder;
                _live.Add(c);
                if (!_callsDirty && !c.Asleep) AddCalls(c);
            }
            _pendingLive.Clear();
        }
        if (_callsDirty)
        {
            _rechecks.Clear();
            RebuildCalls();
            return;
        }
        if (_rechecks.Count == 0) return;
        for (int i = 0; i < _rechecks.Count; i++)
        {
            var c = _rechecks[i];
            if (!c.InLive) continue;
            var calls = c.Asleep ? FrameCalls.None : c.Calls;
            Place(_fixedUpdates, c, (calls & FrameCalls.FixedUpdate) != 0);
            Place(_updates, c, (calls & FrameCalls.Update) != 0);
            Place(_lateUpdates, c, (calls & FrameCalls.LateUpdate) != 0);
        }
        _rechecks.Clear();
    }

    /// <summary>A component new to the frame order comes after all others in it.</summary>
    void AddCalls(Component c)
    {
        var calls = c.Calls;
        if ((calls & FrameCalls.FixedUpdate) != 0) _fixedUpdates.Add(c);
        if ((calls & FrameCalls.Update) != 0) _updates.Add(c);
        if ((calls & FrameCalls.LateUpdate) != 0) _lateUpdates.Add(c);
    }

    /// <summary>Index of the component in a list sorted by frame order, or the complement of where it would go.</summary>
    static int Find(List<Component> list, Component c)
    {
        int lo = 0, hi = list.Count - 1;
        long key = c.LiveOrder;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long k = list[mid].LiveOrder;
            if (k == key) return mid;
            if (k < key) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }

    // Places in _live of the components leaving it, as one pass of copying instead of a shift per component.
    readonly List<int> _gone = new();

    static void RemoveAt(List<Component> list, List<int> places)
    {
        if (places.Count == 0) return;
        places.Sort();
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int write = places[0];
        for (int k = 0; k < places.Count; k++)
        {
            int from = places[k] + 1, to = k + 1 < places.Count ? places[k + 1] : span.Length;
            span[from..to].CopyTo(span[write..]);
            write += to - from;
        }
        list.RemoveRange(write, list.Count - write);
    }

    static void RemoveInOrder(List<Component> list, Component c)
    {
        int i = Find(list, c);
        if (i >= 0) list.RemoveAt(i);
    }

    static void Place(List<Component> list, Component c, bool wanted)
    {
        int i = Find(list, c);
        if (wanted && i < 0) list.Insert(~i, c);
        else if (!wanted && i >= 0) list.RemoveAt(i);
    }

    void RebuildCalls()
    {
        _callsDirty = false;
        _fixedUpdates.Clear();
        _updates.Clear();
        _lateUpdates.Clear();
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (c.Asleep) continue;
            var calls = c.Calls;
            if ((calls & FrameCalls.FixedUpdate) != 0) _fixedUpdates.Add(c);
            if ((calls & FrameCalls.Update) != 0) _updates.Add(c);
            if ((calls & FrameCalls.LateUpdate) != 0) _lateUpdates.Add(c);
        }
    }

    /// <summary>Components that take per-frame calls now (awake, and overriding at least one).</summary>
    public int CalledCount(FrameCalls call)
    {
        Sync();
        return call switch
        {
            FrameCalls.FixedUpdate => _fixedUpdates.Count,
            FrameCalls.Update => _updates.Count,
            FrameCalls.LateUpdate => _lateUpdates.Count,
            _ => 0,
        };
    }

    public void RunFixedUpdate()
    {
        Sync();
        var list = _fixedUpdates;
        bool fetch = list.Count >= Prefetch.LongLoop;
        for (int i = 0; i < list.Count; i++)
        {
            if (fetch) FetchAhead(list, i);
            var c = list[i];
            if (c.EnabledCalled && c.Started && !c.Destroyed && !c.Asleep) c.FixedUpdate();
        }
    }

    public void RunUpdate()
    {
        Sync();
        var list = _updates;
        bool fetch = list.Count >= Prefetch.LongLoop;
        for (int i = 0; i < list.Count; i++)
        {
            if (fetch) FetchAhead(list, i);
            var c = list[i];
            if (c.EnabledCalled && c.Started && !c.Destroyed && !c.Asleep) c.Update();
        }
    }

    public void RunLateUpdate()
    {
        Sync();
        var list = _lateUpdates;
        bool fetch = list.Count >= Prefetch.LongLoop;
        for (int i = 0; i < list.Count; i++)
        {
            if (fetch) FetchAhead(list, i);
            var c = list[i];
            if (c.EnabledCalled && c.Started && !c.Destroyed && !c.Asleep) c.LateUpdate();
        }
    }

    // How far ahead the frame calls fetch: the component first, its object and transform once it is in.
    const int FetchComponent = 8, FetchObject = 4;

    /// <summary>Brings in, ahead of the call, the component a later call runs on and its object and transform.</summary>
    static void FetchAhead(List<Component> list, int i)
    {
        int n = list.Count;
        if (i + FetchComponent < n) Prefetch.Object(list[i + FetchComponent], 256);
        if (i + FetchObject < n)
        {
            var o = list[i + FetchObject].GameObject;
            Prefetch.Object(o, 64);
            Prefetch.Object(o.Transform, 128);
        }
    }

    public void RunApplicationQuit()
    {
        Sync();
        foreach (var c in _live.ToArray()) if (!c.Destroyed) c.OnApplicationQuit();
    }

    /// <summary>Frame step 9. Destruction requested during destruction runs in the same pass.</summary>
    public void FlushDestroyed()
    {
        // A load asked for from OnDestroy flushes again: the pass already running finishes the queue.
        if (_flushing) return;
        _flushing = true;
        try { FlushQueues(); }
        finally { _flushing = false; }
    }

    void FlushQueues()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                (_componentDestroyBatch, _componentDestroyQueue) = (_componentDestroyQueue, _componentDestroyBatch);
                foreach (var c in _componentDestroyBatch) DestroyNow(c);
                _componentDestroyBatch.Clear();
            }
            if (_destroyQueue.Count > 0)
            {
                (_destroyBatch, _destroyQueue) = (_destroyQueue, _destroyBatch);
                foreach (var o in _destroyBatch) DestroyNow(o);
                _destroyBatch.Clear();
            }
        }
    }

    void DestroyNow(Component c)
    {
        if (c.Destroyed) return;
        Deactivate(c, stopRoutines: true);
        bool awoken = c.Awoken;
        c.Destroyed = true;
        Leaving(c);
        if (awoken) c.OnDestroy();
        c.GameObject.RemoveComponent(c);
    }

    /// <summary>Destroys an object tree at once (scene unload, end of frame).</summary>
    public void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        DisableTree(obj);
        DestroyTree(obj);
        obj.Transform.DetachFromParentSilently();
        obj.Scene.RemoveRoot(obj);
    }

    void DisableTree(GameObject obj)
    {
        foreach (var c in obj.Components) Deactivate(c, stopRoutines: true);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) DisableTree(t.GetChild(i).GameObject);
    }

    void DestroyTree(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            bool awoken = c.Awoken;
            c.Destroyed = true;
            Leaving(c);
            if (awoken) c.OnDestroy();
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) DestroyTree(t.GetChild(i).GameObject);
        obj.IsDestroyed = true;
        obj.PendingDestroy = false;
    }
}
