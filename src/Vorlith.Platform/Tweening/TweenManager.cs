using System.Numerics;

namespace Vorlith.Platform;

/// <summary>
/// Creates, runs, pauses and kills tweens. Advanced once per frame after the timed routines, with the
/// scaled frame time (or the unscaled one for tweens set to unscaled time).
/// </summary>
/// <remarks>
/// Safe to use from inside tween callbacks: a tween created during an update starts advancing on the
/// next update, and a tween killed during an update is recycled only after the update has finished.
/// A tween whose target scene object (transform, object or component) was destroyed ends silently:
/// its setter is not called again and OnComplete does not fire, but OnKill does, so code that clears
/// its reference in OnKill keeps working.
/// </remarks>
public sealed class TweenManager
{
    readonly Engine _engine;
    // root tweens in creation order; nested and killed entries are dropped when the list is compacted
    readonly List<Tween> _tweens = new();
    readonly Dictionary<Type, Queue<Tween>> _pools = new();
    bool _needsCompaction;
    uint _seed;

    internal TweenManager(Engine engine) => _engine = engine;

    internal Engine Engine => _engine;

    /// <summary>Ease of new tweens that set none. Sequences start Linear whatever this says.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens alive outside sequences (the sequences themselves counted, not what they hold).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].Alive && _tweens[i].Owner == null) n++;
            return n;
        }
    }

    /// <summary>Tween objects waiting in the pools for reuse.</summary>
    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var q in _pools.Values) n += q.Count;
            return n;
        }
    }

    /// <summary>
    /// Tops up the pools of the plain tween kinds (float, 2D and 3D vectors, colour, rotation) to at least
    /// perKind waiting each, and makes room for as many more running, so a burst of tweens in play builds none.
    /// </summary>
    public void Stock(int perKind)
    {
        if (perKind <= 0) return;
        StockKind(perKind, static () => new FloatTweener());
        StockKind(perKind, static () => new Vector2Tweener());
        StockKind(perKind, static () => new Vector3Tweener());
        StockKind(perKind, static () => new ColorTweener());
        StockKind(perKind, static () => new QuaternionTweener());
        _tweens.EnsureCapacity(_tweens.Count + perKind);
    }

    void StockKind<T>(int count, Func<T> create) where T : Tween
    {
        if (!_pools.TryGetValue(typeof(T), out var q)) _pools[typeof(T)] = q = new Queue<Tween>(count);
        q.EnsureCapacity(count * 2);
        while (q.Count < count)
        {
            var t = create();
            t.Manager = this;
            t.InPool = true;
            q.Enqueue(t);
        }
    }

    // ---- creation ----

    public Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent(duration, static () => new FloatTweener());
        t.Getter = getter; t.Setter = setter; t.EndSetting = endValue;
        return t;
    }

    public Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent(duration, static () => new Vector2Tweener());
        t.Getter = getter; t.Setter = setter; t.EndSetting = endValue;
        return t;
    }

    public Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent(duration, static () => new Vector3Tweener());
        t.Getter = getter; t.Setter = setter; t.EndSetting = endValue;
        return t;
    }

    public Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent(duration, static () => new ColorTweener());
        t.Getter = getter; t.Setter = setter; t.EndSetting = endValue;
        return t;
    }

    /// <summary>Rotates the shortest way (spherical interpolation).</summary>
    public Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent(duration, static () => new QuaternionTweener());
        t.Getter = getter; t.Setter = setter; t.EndRotation = Quaternion.Normalize(endValue);
        t.Kind = RotationKind.Slerp;
        return t;
    }

    /// <summary>Colour of anything with a colour getter and setter.</summary>
    public Tweener DOColor(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        To(getter, setter, endValue, duration);

    /// <summary>Alpha only; the other channels are read from the getter each time, so a colour tween can run alongside.</summary>
    public Tweener DOFade(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        var t = (ColorTweener)To(getter, setter, new Color(0, 0, 0, endAlpha), duration);
        t.AlphaOnly = true;
        return t;
    }

    /// <summary>An empty sequence, to fill with Append, Join, Insert and the rest.</summary>
    public Sequence Sequence()
    {
        var s = Rent(0f, static () => new Sequence());
        s.EaseSetting = Ease.Linear;
        return s;
    }

    internal T Rent<T>(float duration, Func<T> create) where T : Tween
    {
        T t;
        if (_pools.TryGetValue(typeof(T), out var q) && q.Count > 0) t = (T)q.Dequeue();
        else { t = create(); t.Manager = this; }
        t.InPool = false;
        t.Alive = true;
        t.EaseSetting = DefaultEase;
        t.LoopLength = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        _tweens.Add(t);
        return t;
    }

    internal uint NextSeed() => ++_seed;

    internal void Warn(string message) => _engine.Log.Write(LogLevel.Warning, message);

    // ---- frame ----

    internal void Update(float dt, float unscaledDt)
    {
        // tweens created from callbacks during this pass land past count and wait for the next update
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.Alive || t.Owner != null || t.Paused || t.Completed) continue;
            Advance(t, t.Unscaled ? unscaledDt : dt);
        }
        if (_needsCompaction) Compact();
    }

    void Advance(Tween t, double step)
    {
        if (t.IsTargetGone())
        {
            KillInternal(t);
            return;
        }
        if (step < 0 || double.IsNaN(step)) step = 0;
        if (t.DelayRemaining > 0)
        {
            t.DelayRemaining -= step;
            if (t.DelayRemaining > Tween.EndEpsilon) return;
            // the part of the frame after the delay already counts as play
            step = -t.DelayRemaining;
            if (step < 0) step = 0;
            t.DelayRemaining = 0;
        }
        double pos = Math.Min(t.PositionValue + step, t.FullLength);
        t.MoveTo(pos, true);
        if (t.Alive && t.Completed && t.AutoKill) KillInternal(t);
    }

    void Compact()
    {
        _needsCompaction = false;
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.Alive && t.Owner == null) { _tweens[w++] = t; continue; }
            // nested tweens leave the list but live on in their sequence, which recycles them
            if (!t.Alive && t.Owner == null) Recycle(t);
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    internal void Nested(Tween t) => _needsCompaction = true;

    /// <summary>Marks a tween dead and fires its OnKill; the object goes back to the pool after the next update.</summary>
    internal void KillInternal(Tween t)
    {
        if (!t.Alive) return;
        t.Alive = false;
        _needsCompaction = true;
        if (t is Sequence s) s.KillChildren();
        t.KillCallback?.Invoke();
    }

    internal void Recycle(Tween t)
    {
        if (t.InPool) return;
        if (t is Sequence s) s.RecycleChildren(this);
        t.ResetForPool();
        t.InPool = true;
        var type = t.GetType();
        if (!_pools.TryGetValue(type, out var q)) _pools[type] = q = new Queue<Tween>();
        q.Enqueue(t);
    }

    // ---- control ----

    /// <summary>
    /// Kills every tween whose target or id is the given object (or that tween, when given a tween). A scene object also matches tweens on its
    /// transform and components, and a transform those on its object. Tweens inside a sequence stop on their
    /// own while the sequence plays on. Returns how many tweens were killed.
    /// </summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        if (targetOrId is Tween tween)
        {
            bool alive = tween.Alive;
            tween.Kill(complete);
            return alive ? 1 : 0;
        }
        int killed = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.Alive || t.Owner != null) continue;
            if (Matches(t, targetOrId)) { t.Kill(complete); killed++; }
            else if (t is Sequence s) killed += KillInside(s, targetOrId, complete);
        }
        return killed;
    }

    int KillInside(Sequence s, object targetOrId, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < s.ChildCount && s.Alive; i++)
        {
            var t = s.ChildAt(i);
            if (t == null || !t.Alive) continue;
            if (Matches(t, targetOrId)) { t.Kill(complete); killed++; }
            else if (t is Sequence inner) killed += KillInside(inner, targetOrId, complete);
        }
        return killed;
    }

    /// <summary>Kills every tween; with complete each first jumps to its end. Returns how many were killed.</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.Alive || t.Owner != null) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>True while a live tween (inside a sequence too) has this target or id.</summary>
    public bool IsTweening(object targetOrId, bool alsoCheckIfPlaying = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.Alive || t.Owner != null) continue;
            if (alsoCheckIfPlaying && !t.IsPlaying) continue;
            if (Matches(t, targetOrId) || (t is Sequence s && Inside(s, targetOrId))) return true;
        }
        return false;
    }

    bool Inside(Sequence s, object targetOrId)
    {
        for (int i = 0; i < s.ChildCount; i++)
        {
            var t = s.ChildAt(i);
            if (t == null || !t.Alive) continue;
            if (Matches(t, targetOrId) || (t is Sequence inner && Inside(inner, targetOrId))) return true;
        }
        return false;
    }

    /// <summary>Pauses every tween with this target or id; returns how many.</summary>
    public int Pause(object targetOrId) => SetPaused(targetOrId, true);

    /// <summary>Resumes every tween with this target or id; returns how many.</summary>
    public int Play(object targetOrId) => SetPaused(targetOrId, false);

    public int PauseAll() => SetPaused(null, true);

    public int PlayAll() => SetPaused(null, false);

    int SetPaused(object? targetOrId, bool paused)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.Alive || t.Owner != null || t.Paused == paused) continue;
            if (targetOrId != null && !Matches(t, targetOrId)) continue;
            t.Paused = paused;
            n++;
        }
        return n;
    }

    static bool Matches(Tween t, object query)
    {
        if (t.IdObject != null && t.IdObject.Equals(query)) return true;
        var target = t.TargetObject;
        if (target == null) return false;
        if (ReferenceEquals(target, query)) return true;
        var obj = query switch { GameObject g => g, Transform tr => tr.GameObject, _ => null };
        if (obj == null) return false;
        return target switch
        {
            GameObject g => g == obj,
            Transform tr => tr.GameObject == obj,
            Component c => c.GameObject == obj,
            _ => false,
        };
    }
}
