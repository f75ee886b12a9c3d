using System.Numerics;

namespace Vorlith.Platform;

/// <summary>Copies of templates kept for reuse, keyed by template. Returning a copy twice is an error.</summary>
/// <remarks>
/// Copies made by <see cref="Prewarm"/> have woken once and wait inactive; copies made by
/// <see cref="PrewarmAsleep"/> wait under an inactive holder without ever having woken, so the first one handed out
/// starts (Awake, OnEnable, its physics body, Start) at that moment, exactly as a copy built then would.
/// </remarks>
public sealed class ObjectPool
{
    sealed class Bucket
    {
        public readonly Stack<GameObject> Free = new();
        // Unwoken copies held behind the stock, handed out once it is spent. They enter the pool's tables only
        // when handed out, where a copy built then would, so building them draws no object hash codes.
        public readonly Stack<GameObject> Reserve = new();
        public readonly HashSet<GameObject> Out = new();
        public int BuiltOnDemand;
    }

    readonly Dictionary<Prefab, Bucket> _buckets = new();
    readonly Dictionary<GameObject, Prefab> _owner = new();
    readonly List<GameObject> _dead = new();
    readonly List<Prefab> _gone = new();
    // Inactive root of the active scene the unwoken copies wait under; it goes with its scene.
    GameObject? _holder;

    Bucket BucketOf(Prefab prefab)
    {
        if (!_buckets.TryGetValue(prefab, out var b)) _buckets[prefab] = b = new Bucket();
        return b;
    }

    /// <summary>Builds copies ahead of time, inactive and persistent so they outlive scene loads.</summary>
    public void Prewarm(Prefab prefab, int count)
    {
        var b = BucketOf(prefab);
        for (int i = 0; i < count; i++)
        {
            var obj = prefab.Instantiate();
            obj.SetActive(false);
            Component.DontDestroyOnLoad(obj);
            _owner[obj] = prefab;
            b.Free.Push(obj);
        }
        RoomForAllOut(b);
    }

    // Every copy may be out at once: the set that marks them out then grows during play no more.
    static void RoomForAllOut(Bucket b) => b.Out.EnsureCapacity(b.Out.Count + b.Free.Count + b.Reserve.Count);

    /// <summary>
    /// Builds copies ahead of time that have not woken: none of their components has had Awake, none has a physics
    /// body, nothing of the game has seen them. They belong to the active scene and go with it, as its templates do.
    /// </summary>
    public void PrewarmAsleep(Prefab prefab, int count)
    {
        DropGoneTemplates();
        var holder = HolderFor(prefab.Engine);
        var b = BucketOf(prefab);
        for (int i = 0; i < count; i++)
        {
            var obj = prefab.Instantiate(holder.Transform);
            Stocked(obj);
            _owner[obj] = prefab;
            b.Free.Push(obj);
        }
        RoomForAllOut(b);
    }

    /// <summary>
    /// Builds unwoken copies, as <see cref="PrewarmAsleep"/> does, held behind that stock: <see cref="Get"/> hands
    /// one out only when no other copy waits, in place of building it then. A copy held so joins the pool's tables
    /// only when it is handed out, at the moment a copy built then would: building it takes no hash code of an
    /// object, so what draws them later (per-object seeds of the drawing) sees the same sequence.
    /// </summary>
    public void ReserveAsleep(Prefab prefab, int count)
    {
        var holder = HolderFor(prefab.Engine);
        var b = BucketOf(prefab);
        for (int i = 0; i < count; i++)
        {
            var obj = prefab.Instantiate(holder.Transform);
            Stocked(obj);
            b.Reserve.Push(obj);
        }
        RoomForAllOut(b);
        _owner.EnsureCapacity(_owner.Count + count);
    }

    /// <summary>Copies held behind the stock (<see cref="ReserveAsleep"/>) still waiting.</summary>
    public int CountReserved(Prefab prefab)
    {
        if (!_buckets.TryGetValue(prefab, out var b)) return 0;
        int n = 0;
        foreach (var o in b.Reserve) if (!o.IsDestroyed) n++;
        return n;
    }

    static void Stocked(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) comps[i].OnStocked();
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Stocked(t.GetChild(i).GameObject);
    }

    bool IsAsleep(GameObject obj) => _holder != null && obj.Transform.Parent == _holder.Transform;

    /// <summary>Forgets templates of earlier scenes whose copies are all gone, so the pool does not keep them alive.</summary>
    void DropGoneTemplates()
    {
        foreach (var (prefab, b) in _buckets)
        {
            ForgetDestroyed(b);
            if (b.Out.Count > 0) continue;
            bool allGone = true;
            foreach (var o in b.Free) if (!o.IsDestroyed) { allGone = false; break; }
            foreach (var o in b.Reserve) if (!o.IsDestroyed) { allGone = false; break; }
            if (allGone) _gone.Add(prefab);
        }
        foreach (var prefab in _gone)
        {
            foreach (var o in _buckets[prefab].Free) _owner.Remove(o);
            _buckets.Remove(prefab);
        }
        _gone.Clear();
    }

    public GameObject Get(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var b = BucketOf(prefab);
        ForgetDestroyed(b);
        GameObject? obj = null;
        while (b.Free.Count > 0 && obj == null)
        {
            var candidate = b.Free.Pop();
            if (!candidate.IsDestroyed) obj = candidate;
            else _owner.Remove(candidate);
        }
        bool reserved = false;
        while (b.Reserve.Count > 0 && obj == null)
        {
            var candidate = b.Reserve.Pop();
            if (!candidate.IsDestroyed) { obj = candidate; reserved = true; }
        }
        if (obj == null)
        {
            obj = prefab.Instantiate();
            _owner[obj] = prefab;
            b.BuiltOnDemand++;
            obj.IsPersistent = false;
        }
        // An unwoken copy wakes as it joins the scene, then is placed: the order of a copy built now. One taken
        // back to its scene wakes again as it is switched on.
        else if (!IsAsleep(obj)) obj.IsPersistent = false;
        obj.Transform.SetParent(parent, false);
        if (parent == null) prefab.Engine.Scenes.MoveToActive(obj);
        // Woken now: where a copy built on demand joins the owners.
        if (reserved) _owner[obj] = prefab;
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        b.Out.Add(obj);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Takes a copy back. One destroyed while out (a scene load took it) is simply forgotten.</summary>
    public void Release(GameObject obj)
    {
        if (!TakeBack(obj, out var prefab, out var b)) return;
        obj.SetActive(false);
        obj.Transform.SetParent(null, false);
        Component.DontDestroyOnLoad(obj);
        b.Free.Push(obj);
    }

    /// <summary>
    /// Takes a copy back to wait with its scene, under the holder of the unwoken ones: for templates built per
    /// scene, whose copies must not outlive it. It stays switched off until handed out again.
    /// </summary>
    public void ReturnToScene(GameObject obj)
    {
        if (!TakeBack(obj, out var prefab, out var b)) return;
        obj.SetActive(false);
        obj.Transform.SetParent(HolderFor(prefab.Engine).Transform, false);
        b.Free.Push(obj);
    }

    /// <summary>Checks a copy coming back and marks it no longer out; false for one destroyed while out, which is forgotten.</summary>
    bool TakeBack(GameObject obj, out Prefab prefab, out Bucket b)
    {
        if (obj.IsDestroyed)
        {
            if (_owner.Remove(obj, out var owner)) _buckets[owner].Out.Remove(obj);
            prefab = null!;
            b = null!;
            return false;
        }
        if (!_owner.TryGetValue(obj, out prefab!))
            throw new InvalidOperationException($"'{obj.Name}' did not come from this pool.");
        b = _buckets[prefab];
        if (!b.Out.Remove(obj))
            throw new InvalidOperationException($"'{obj.Name}' was returned to the pool twice.");
        return true;
    }

    GameObject HolderFor(Engine engine)
    {
        if (_holder == null || _holder.IsDestroyed || _holder.Engine != engine || _holder.Scene != engine.Scenes.Active)
        {
            _holder = new GameObject(engine, "Pool");
            _holder.SetActive(false);
        }
        return _holder;
    }

    /// <summary>Copies of the template <see cref="Get"/> had to build because none was waiting (a stock that ran short shows here).</summary>
    public int CountBuiltOnDemand(Prefab prefab) => _buckets.TryGetValue(prefab, out var b) ? b.BuiltOnDemand : 0;

    public int CountInactive(Prefab prefab)
    {
        if (!_buckets.TryGetValue(prefab, out var b)) return 0;
        int n = 0;
        foreach (var o in b.Free) if (!o.IsDestroyed) n++;
        return n;
    }

    public int CountActive(Prefab prefab)
    {
        if (!_buckets.TryGetValue(prefab, out var b)) return 0;
        ForgetDestroyed(b);
        return b.Out.Count;
    }

    /// <summary>Drops copies destroyed while out, so a scene load does not leave them counted or held.</summary>
    void ForgetDestroyed(Bucket b)
    {
        foreach (var o in b.Out) if (o.IsDestroyed) _dead.Add(o);
        foreach (var o in _dead) { b.Out.Remove(o); _owner.Remove(o); }
        _dead.Clear();
    }
}
