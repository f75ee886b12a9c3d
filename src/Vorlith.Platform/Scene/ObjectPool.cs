using System.Numerics;

namespace Vorlith.Platform;

/// <summary>Copies of templates kept for reuse, keyed by template. Returning a copy twice is an error.</summary>
public sealed class ObjectPool
{
    sealed class Bucket
    {
        public readonly Stack<GameObject> Free = new();
        public readonly HashSet<GameObject> Out = new();
    }

    readonly Dictionary<Prefab, Bucket> _buckets = new();
    readonly Dictionary<GameObject, Prefab> _owner = new();
    readonly List<GameObject> _dead = new();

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
        if (obj == null)
        {
            obj = prefab.Instantiate();
            _owner[obj] = prefab;
        }
        obj.IsPersistent = false;
        obj.Transform.SetParent(parent, false);
        if (parent == null) prefab.Engine.Scenes.MoveToActive(obj);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        b.Out.Add(obj);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Takes a copy back. One destroyed while out (a scene load took it) is simply forgotten.</summary>
    public void Release(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            if (_owner.Remove(obj, out var owner)) _buckets[owner].Out.Remove(obj);
            return;
        }
        if (!_owner.TryGetValue(obj, out var prefab))
            throw new InvalidOperationException($"'{obj.Name}' did not come from this pool.");
        var b = _buckets[prefab];
        if (!b.Out.Remove(obj))
            throw new InvalidOperationException($"'{obj.Name}' was returned to the pool twice.");
        obj.SetActive(false);
        obj.Transform.SetParent(null, false);
        Component.DontDestroyOnLoad(obj);
        b.Free.Push(obj);
    }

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
