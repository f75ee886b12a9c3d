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
            _liveDirty = true;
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
        if (c.InLive) _callsDirty = true;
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
            _callsDirty = true;
        }
        if (_pendingLive.Count > 0)
        {
            foreach (var c in _pendingLive)
            {
                if (!c.EnabledCalled || c.Destroyed || c.InLive) continue;
                c.InLive = true;
                _live.Add(c);
            }
            _pendingLive.Clear();
            _callsDirty = true;
        }
        if (_callsDirty) RebuildCalls();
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
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.EnabledCalled && c.Started && !c.Destroyed && !c.Asleep) c.FixedUpdate();
        }
    }

    public void RunUpdate()
    {
        Sync();
        var list = _updates;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.EnabledCalled && c.Started && !c.Destroyed && !c.Asleep) c.Update();
        }
    }

    public void RunLateUpdate()
    {
        Sync();
        var list = _lateUpdates;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.EnabledCalled && c.Started && !c.Destroyed && !c.Asleep) c.LateUpdate();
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
        _liveDirty = true;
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
            if (awoken) c.OnDestroy();
        }
        _liveDirty = true;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) DestroyTree(t.GetChild(i).GameObject);
        obj.IsDestroyed = true;
        obj.PendingDestroy = false;
    }
}
