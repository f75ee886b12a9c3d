namespace Vorlith.Platform;

/// <summary>
/// Tweens and callbacks placed on one timeline, played as one tween (with its own delay, loops, ease and
/// callbacks). A sequence owns its tweens: they are driven, killed and recycled with it.
/// </summary>
/// <remarks>
/// Items are placed while the sequence has not started yet; later additions are refused. A nested
/// tween's delay moves its place on the timeline; endless loops play once inside a sequence. Tweens
/// read their start values when the timeline first reaches them, so tweens appended one after the
/// other on the same value chain. Where items overlap, the one placed later on the timeline (or, at
/// the same time, added later) wins. Inserted callbacks fire when the timeline passes them forwards.
/// A sequence's default ease is Linear.
/// </remarks>
public sealed class Sequence : Tween
{
    struct Item
    {
        public Tween? Tween;
        public Action? Callback;
        public double Start;
        public double Length;
    }

    readonly List<Item> _items = new();
    double _lastInsertTime;
    // where the timeline stands inside the current loop (after the sequence's own ease), and that loop
    double _cursor;
    long _loop;
    // callbacks placed exactly at the cursor fire on the next forward step (start of a loop)
    bool _inclusive = true;

    internal Sequence() { }

    /// <summary>Number of tweens and callbacks placed.</summary>
    public int ItemCount => _items.Count;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Place(LoopLength, tween);

    /// <summary>Adds a tween at the start; everything already placed moves later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!Accepts(tween)) return this;
        double length = tween.DelaySetting + tween.NestedLength;
        Shift(length);
        Place(0, tween, first: true);
        _lastInsertTime = 0;
        return this;
    }

    /// <summary>Adds a tween at the same time as the last tween, callback or interval added.</summary>
    public Sequence Join(Tween tween) => Place(_lastInsertTime, tween);

    /// <summary>Adds a tween at a time of the timeline (seconds from the sequence's start).</summary>
    public Sequence Insert(float atPosition, Tween tween) => Place(Math.Max(0, atPosition), tween);

    public Sequence AppendInterval(float interval)
    {
        if (!Editable()) return this;
        _lastInsertTime = LoopLength;
        LoopLength += Math.Max(0, interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        if (!Editable()) return this;
        Shift(Math.Max(0, interval));
        _lastInsertTime = 0;
        return this;
    }

    public Sequence AppendCallback(Action callback) => PlaceCallback(LoopLength, callback);

    public Sequence PrependCallback(Action callback) => PlaceCallback(0, callback, first: true);

    public Sequence InsertCallback(float atPosition, Action callback) => PlaceCallback(Math.Max(0, atPosition), callback);

    Sequence Place(double at, Tween tween, bool first = false)
    {
        if (!Accepts(tween)) return this;
        // a nested tween's delay becomes part of its place on the timeline
        double start = at + tween.DelaySetting;
        tween.DelayRemaining = 0;
        tween.Paused = false;
        if (tween.LoopsSetting < 0) tween.LoopsSetting = 1;
        tween.Owner = this;
        Manager.Nested(tween);
        AddSorted(new Item { Tween = tween, Start = start, Length = tween.NestedLength }, first);
        _lastInsertTime = at;
        LoopLength = Math.Max(LoopLength, start + tween.NestedLength);
        return this;
    }

    Sequence PlaceCallback(double at, Action callback, bool first = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!Editable()) return this;
        AddSorted(new Item { Callback = callback, Start = at }, first);
        _lastInsertTime = at;
        LoopLength = Math.Max(LoopLength, at);
        return this;
    }

    bool Editable()
    {
        if (!Alive) return false;
        if (StartupDone || StartFired)
        {
            Manager.Warn("A sequence cannot take new items once it has started; the item was ignored.");
            return false;
        }
        return true;
    }

    bool Accepts(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!Editable()) return false;
        string? problem =
            tween.Manager != Manager ? "it belongs to another engine" :
            !tween.Alive ? "it was already killed" :
            tween.Owner != null ? "it is already in a sequence" :
            tween == this || Contains(tween, this) ? "a sequence cannot contain itself" :
            tween.StartupDone || tween.StartFired ? "it has already started playing" :
            null;
        if (problem == null) return true;
        Manager.Warn($"A tween could not be added to a sequence: {problem}.");
        return false;
    }

    static bool Contains(Tween outer, Sequence inner)
    {
        if (outer is not Sequence s) return false;
        foreach (var item in s._items)
            if (item.Tween == inner || (item.Tween != null && Contains(item.Tween, inner))) return true;
        return false;
    }

    void Shift(double by)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.Start += by;
            _items[i] = item;
        }
        LoopLength += by;
    }

    // Stable: equal start times keep the order they were added in, except that prepended items go first.
    void AddSorted(Item item, bool first = false)
    {
        int i = _items.Count;
        while (i > 0 && (first ? _items[i - 1].Start >= item.Start : _items[i - 1].Start > item.Start)) i--;
        _items.Insert(i, item);
    }

    private protected override void Startup() { }

    private protected override void Apply(double previous, double pos, double full, bool update)
    {
        double d = LoopLength;
        if (pos < previous)
        {
            // going back in time: rewind everything, then replay silently to the new place
            RewindChildren();
            _loop = 0;
            update = false;
        }
        if (d <= 0)
        {
            StepTo(0, update);
            return;
        }

        long targetLoop;
        double local;
        if (pos >= full) { targetLoop = Math.Max(0, LoopsSetting - 1); local = d; }
        else
        {
            targetLoop = (long)Math.Floor(pos / d);
            local = pos - targetLoop * d;
        }

        if (_loop < targetLoop)
        {
            StepTo(Map(_loop, d), update);
            if (!Alive) return;
            // a huge step over a short looping sequence: skip whole loops, keeping yoyo parity
            if (targetLoop - _loop > 64) _loop += (targetLoop - _loop - 2) & ~1L;
            while (_loop < targetLoop)
            {
                _loop++;
                BeginLoop();
                if (_loop < targetLoop) StepTo(Map(_loop, d), update);
                else StepTo(Map(_loop, local), update);
                if (!Alive) return;
            }
            return;
        }
        StepTo(Map(_loop, local), update);
    }

    void BeginLoop()
    {
        if (LoopTypeSetting == LoopType.Yoyo)
        {
            _inclusive = (_loop & 1) == 0;
            return;
        }
        RewindChildren();
    }

    /// <summary>Timeline position for a place inside a loop: yoyo loops run backwards, then the ease maps time.</summary>
    double Map(long loop, double local)
    {
        double d = LoopLength;
        double u = LoopTypeSetting == LoopType.Yoyo && (loop & 1) == 1 ? d - local : local;
        if (EaseSetting == Ease.Linear) return u; // keeps the timeline in double precision
        float e = EaseFunctions.Evaluate(EaseSetting, (float)(u / d), EaseOvershoot, EasePeriod);
        return Math.Clamp(e * d, 0, d);
    }

    void StepTo(double to, bool update)
    {
        double from = _cursor;
        if (to >= from)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Callback != null)
                {
                    if (update && item.Start <= to && (item.Start > from || (_inclusive && item.Start == from)))
                    {
                        item.Callback();
                        if (!Alive) return;
                    }
                }
                else Sync(item, to, update);
                if (!Alive) return;
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                if (item.Tween != null) Sync(item, to, update);
                if (!Alive) return;
            }
        }
        _cursor = to;
        _inclusive = false;
    }

    static void Sync(in Item item, double at, bool update)
    {
        var t = item.Tween!;
        if (!t.Alive) return;
        if (at < item.Start)
        {
            if (t.StartupDone && (t.PositionValue > 0 || t.Completed)) t.RewindInternal();
            return;
        }
        double target = Math.Min(at - item.Start, item.Length);
        bool reachesEnd = target >= item.Length - EndEpsilon;
        if (t.StartupDone && t.PositionValue == target && t.Completed == reachesEnd) return;
        t.MoveTo(target, update);
    }

    void RewindChildren()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var t = _items[i].Tween;
            if (t != null && t.Alive) t.RewindInternal();
        }
        _cursor = 0;
        _inclusive = true;
    }

    private protected override void ApplyRewind()
    {
        RewindChildren();
        _loop = 0;
    }

    /// <summary>Kills the sequence's tweens with it (their OnKill fires); called once, when the sequence dies.</summary>
    internal void KillChildren()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var t = _items[i].Tween;
            if (t != null && t.Alive) Manager.KillInternal(t);
        }
    }

    internal int ChildCount => _items.Count;

    /// <summary>The tween at an index, or null where a callback sits.</summary>
    internal Tween? ChildAt(int index) => _items[index].Tween;

    internal void RecycleChildren(TweenManager manager)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var t = _items[i].Tween;
            if (t != null) manager.Recycle(t);
        }
    }

    private protected override void ClearForPool()
    {
        _items.Clear();
        LoopLength = 0;
        _lastInsertTime = 0;
        _cursor = 0;
        _loop = 0;
        _inclusive = true;
        EaseSetting = Ease.Linear;
    }
}
