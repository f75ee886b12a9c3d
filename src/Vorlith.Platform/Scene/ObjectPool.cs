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
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        b.Out.Add(obj);
        obj.SetActive(true);
        return obj;
    }

    public void Release(GameObject obj)
    {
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

    public int CountInactive(Prefab prefab) => _buckets.TryGetValue(prefab, out var b) ? b.Free.Count : 0;
    public int CountActive(Prefab prefab) => _buckets.TryGetValue(prefab, out var b) ? b.Out.Count : 0;
}
