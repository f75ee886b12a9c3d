namespace Vorlith.Platform;

/// <summary>How a tween with several loops plays each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
    /// <summary>Each loop starts where the previous one ended and adds the same change again.</summary>
    Incremental,
}

/// <summary>How an Euler rotation tween travels to its end angles.</summary>
public enum RotateMode
{
    /// <summary>Each axis takes the shortest way (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Each axis turns by the plain difference of the angles, so 0 to 720 turns twice.</summary>
    FastBeyond360,
}

/// <summary>
/// A value animated over time: a leaf <see cref="Tweener"/> or a <see cref="Sequence"/> of tweens.
/// </summary>
/// <remarks>
/// Between its start and its end a tween is a pure function of its elapsed time: start values are read
/// once, when the tween leaves its delay, and every later value depends only on the elapsed time.
/// Tween objects are pooled: once a tween has been killed (auto-kill at completion included) the object
/// may be handed out again by a later call. Code that keeps a tween beyond its end should keep
/// <see cref="Handle"/> instead, or clear its reference in OnKill.
/// </remarks>
public abstract class Tween
{
    // Completion is judged with a little slack so that sums of frame times reach the end on time.
    internal const double EndEpsilon = 1e-6;

    internal TweenManager Manager = null!;
    internal int Generation;
    internal bool InPool;

    // settings
    // length of one loop, in seconds
    internal double LoopLength;
    internal float DelaySetting;
    internal int LoopsSetting = 1;
    internal LoopType LoopTypeSetting;
    internal Ease EaseSetting;
    internal float EaseOvershoot = EaseFunctions.DefaultOvershoot;
    internal float EasePeriod;
    internal bool Unscaled;
    internal bool Relative;
    internal bool AutoKill = true;
    internal object? TargetObject;
    // the scene object a built-in tween writes to, watched even if SetTarget changed the target
    internal GameObject? Host;
    internal object? IdObject;
    internal Action? StartCallback, UpdateCallback, CompleteCallback, KillCallback;

    // state
    internal bool Alive;
    internal bool Paused;
    internal Sequence? Owner;
    internal double DelayRemaining;
    internal double PositionValue;
    internal bool StartFired;
    internal bool StartupDone;
    internal bool Completed;

    private protected Tween() { }

    /// <summary>False once killed; a killed tween does nothing.</summary>
    public bool IsActive => Alive;
    /// <summary>Active, not paused and not at its end.</summary>
    public bool IsPlaying => Alive && !Paused && !Completed;
    /// <summary>True while sitting at its end (only lasts with auto-kill off).</summary>
    public bool IsComplete => Alive && Completed;
    /// <summary>True while owned by a sequence; the sequence then drives it.</summary>
    public bool IsNested => Owner != null;
    /// <summary>Length of one loop in seconds.</summary>
    public float Duration => (float)LoopLength;
    /// <summary>Length of all loops in seconds, without the delay; infinity for endless loops.</summary>
    public float FullDuration => (float)FullLength;
    /// <summary>Seconds played since the delay ended, every loop included.</summary>
    public float Elapsed => (float)PositionValue;
    public float Delay => DelaySetting;
    /// <summary>Number of loops; -1 for endless.</summary>
    public int Loops => LoopsSetting;
    public LoopType LoopType => LoopTypeSetting;
    public Ease Ease => EaseSetting;
    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops
    {
        get
        {
            double d = LoopLength;
            if (d <= 0) return Completed ? 1 : 0;
            int n = (int)Math.Min(int.MaxValue, Math.Floor((PositionValue + EndEpsilon) / d));
            return LoopsSetting < 0 ? n : Math.Min(n, LoopsSetting);
        }
    }
    public object? Target => TargetObject;
    public object? Id => IdObject;
    public bool UsesUnscaledTime => Unscaled;

    /// <summary>A generation-checked reference that stays safe after this tween object is reused.</summary>
    public TweenHandle Handle => new(this);

    internal bool IsEndless => LoopsSetting < 0 && LoopLength > 0;

    internal double FullLength
    {
        get
        {
            double d = LoopLength;
            if (d <= 0) return 0;
            return LoopsSetting < 0 ? double.PositiveInfinity : d * LoopsSetting;
        }
    }

    /// <summary>Length inside a sequence: endless loops play once there.</summary>
    internal double NestedLength
    {
        get
        {
            double d = LoopLength;
            if (d <= 0) return 0;
            return d * Math.Max(1, LoopsSetting);
        }
    }

    /// <summary>Stops the tween. With complete, it first jumps to its end values and fires OnComplete.</summary>
    /// <remarks>Endless tweens have no end: for them complete changes nothing.</remarks>
    public void Kill(bool complete = false)
    {
        if (!Alive) return;
        if (complete && !IsEndless) CompleteInternal(false);
        Manager.KillInternal(this);
    }

    /// <summary>Jumps to the end values and fires OnComplete (a sequence's own callbacks only with withCallbacks).
    /// Auto-kill then kills it. Does nothing on endless tweens and on tweens inside a sequence.</summary>
    public void Complete(bool withCallbacks = false)
    {
        if (!Alive || Owner != null || IsEndless) return;
        CompleteInternal(withCallbacks);
        if (Alive && Completed && AutoKill) Manager.KillInternal(this);
    }

    public void Pause()
    {
        if (Alive && Owner == null) Paused = true;
    }

    public void Play()
    {
        if (Alive && Owner == null) Paused = false;
    }

    public void TogglePause()
    {
        if (Alive && Owner == null) Paused = !Paused;
    }

    /// <summary>
    /// Seeks to a time after the delay (every loop counted), clamped to the tween's length. Fires OnUpdate,
    /// and OnComplete when it lands on the end (auto-kill then kills it); OnStart and a sequence's own
    /// callbacks do not fire. The tween stays paused or playing as it was unless andPlay.
    /// </summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!Alive || Owner != null) return;
        double full = FullLength;
        double pos = float.IsNaN(time) || time < 0f ? 0 : Math.Min(time, full);
        DelayRemaining = 0;
        if (andPlay) Paused = false;
        MoveTo(pos, false);
        if (Alive && Completed && AutoKill) Manager.KillInternal(this);
    }

    /// <summary>Rewinds to the start values and plays again, with the delay unless told otherwise.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Alive || Owner != null) return;
        RewindInternal();
        DelayRemaining = includeDelay ? DelaySetting : 0;
        Paused = false;
    }

    internal void CompleteInternal(bool withCallbacks)
    {
        DelayRemaining = 0;
        MoveTo(FullLength, withCallbacks);
    }

    /// <summary>
    /// Moves the playhead to pos (after the delay, every loop counted) and applies the values there.
    /// update: true when time is passing (OnStart and a sequence's own callbacks fire), false when seeking.
    /// </summary>
    internal void MoveTo(double pos, bool update)
    {
        if (IsTargetGone())
        {
            Manager.KillInternal(this);
            return;
        }
        if (update && !StartFired)
        {
            StartFired = true;
            StartCallback?.Invoke();
            if (!Alive) return;
        }
        if (!StartupDone)
        {
            StartupDone = true;
            Startup();
        }
        double full = FullLength;
        bool end = pos >= full - EndEpsilon;
        if (end) pos = full;
        double previous = PositionValue;
        PositionValue = pos;
        Apply(previous, pos, full, update);
        if (!Alive) return;
        UpdateCallback?.Invoke();
        if (!Alive) return;
        if (end && !Completed)
        {
            Completed = true;
            CompleteCallback?.Invoke();
        }
        else if (!end) Completed = false;
    }

    /// <summary>Puts the start values back (if they were ever read) and the playhead at 0, without callbacks.</summary>
    internal void RewindInternal()
    {
        if (StartupDone && !IsTargetGone()) ApplyRewind();
        PositionValue = 0;
        Completed = false;
    }

    internal bool IsTargetGone()
    {
        if (Host != null && Host.IsDestroyed) return true;
        if (TargetObject == null) return false;
        return TargetObject switch
        {
            Transform t => t.GameObject.IsDestroyed,
            GameObject g => g.IsDestroyed,
            Component c => c.IsDestroyed,
            _ => false,
        };
    }

    /// <summary>Reads start values (after the delay, on first play or seek).</summary>
    private protected abstract void Startup();
    /// <summary>Applies the values at pos; previous is where the playhead was, full the length of all loops.</summary>
    private protected abstract void Apply(double previous, double pos, double full, bool update);
    private protected abstract void ApplyRewind();
    /// <summary>Drops references so a pooled tween holds nothing alive.</summary>
    private protected abstract void ClearForPool();

    internal void ResetForPool()
    {
        ClearForPool();
        Generation++;
        LoopLength = 0;
        DelaySetting = 0;
        LoopsSetting = 1;
        LoopTypeSetting = LoopType.Restart;
        EaseOvershoot = EaseFunctions.DefaultOvershoot;
        EasePeriod = 0;
        Unscaled = false;
        Relative = false;
        AutoKill = true;
        TargetObject = null;
        Host = null;
        IdObject = null;
        StartCallback = UpdateCallback = CompleteCallback = KillCallback = null;
        Alive = false;
        Paused = false;
        Owner = null;
        DelayRemaining = 0;
        PositionValue = 0;
        StartFired = false;
        StartupDone = false;
        Completed = false;
    }

    /// <summary>Eased progress of one loop at pos, the loop's index for incremental loops, for leaf tweens.</summary>
    internal void Sample(double pos, double full, out float eased, out long increments)
    {
        double d = LoopLength;
        double u;
        long loop;
        if (d <= 0) { loop = 0; u = 1; }
        else if (pos >= full) { loop = LoopsSetting < 0 ? 0 : LoopsSetting - 1; u = 1; }
        else
        {
            double q = pos / d;
            double whole = Math.Floor(q);
            loop = (long)whole;
            u = q - whole;
        }
        bool backwards = LoopTypeSetting == LoopType.Yoyo && (loop & 1) == 1;
        float t = (float)(backwards ? 1 - u : u);
        eased = EaseFunctions.Evaluate(EaseSetting, t, EaseOvershoot, EasePeriod);
        increments = LoopTypeSetting == LoopType.Incremental ? loop : 0;
    }
}

/// <summary>A tween that animates one value from a start to an end.</summary>
public abstract class Tweener : Tween
{
    private protected Tweener() { }

    private protected sealed override void Apply(double previous, double pos, double full, bool update)
    {
        Sample(pos, full, out float eased, out long increments);
        ApplyValue(eased, increments);
    }

    private protected sealed override void ApplyRewind() => ApplyValue(0f, 0);

    /// <summary>Sets the value at eased progress e of a loop, after the given number of incremental loops.</summary>
    private protected abstract void ApplyValue(float e, long increments);
}

/// <summary>
/// A reference to a tween that notices when the tween object has been recycled for another tween.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    readonly Tween? _tween;
    readonly int _generation;

    internal TweenHandle(Tween tween) { _tween = tween; _generation = tween.Generation; }

    /// <summary>The tween, or null once it was killed and its object recycled.</summary>
    public Tween? Tween => _tween != null && _tween.Generation == _generation && !_tween.InPool ? _tween : null;
    public bool IsActive => Tween?.IsActive ?? false;
    public bool IsPlaying => Tween?.IsPlaying ?? false;
    public void Kill(bool complete = false) => Tween?.Kill(complete);
    public void Complete() => Tween?.Complete();

    public bool Equals(TweenHandle other) => _tween == other._tween && _generation == other._generation;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_tween, _generation);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
