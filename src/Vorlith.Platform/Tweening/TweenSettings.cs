namespace Vorlith.Platform;

/// <summary>
/// Chained settings of tweens and sequences. Each returns the tween it was called on, with its own type.
/// Setting a callback again replaces the previous one.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.EaseSetting = ease;
        return tween;
    }

    /// <summary>overshootOrAmplitude: overshoot of Back curves, amplitude of Elastic ones.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshootOrAmplitude) where T : Tween
    {
        tween.EaseSetting = ease;
        tween.EaseOvershoot = overshootOrAmplitude;
        return tween;
    }

    /// <summary>Elastic curves: amplitude and period.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float amplitude, float period) where T : Tween
    {
        tween.EaseSetting = ease;
        tween.EaseOvershoot = amplitude;
        tween.EasePeriod = period;
        return tween;
    }

    /// <summary>Seconds to wait before playing, on the tween's own clock. Ignored once the tween has started.</summary>
    public static T SetDelay<T>(this T tween, float delay) where T : Tween
    {
        if (tween.StartFired || tween.StartupDone || tween.Owner != null) return tween;
        tween.DelaySetting = float.IsNaN(delay) || delay < 0f ? 0f : delay;
        tween.DelayRemaining = tween.DelaySetting;
        return tween;
    }

    /// <summary>Number of loops (-1 or less: endless; 0 counts as 1). Ignored once inside a sequence.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (tween.Owner != null) return tween;
        tween.LoopsSetting = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopTypeSetting = loopType;
        return tween;
    }

    /// <summary>True: play on unscaled (real) time, delay included, so time scale 0 does not stop it.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaledTime) where T : Tween
    {
        tween.Unscaled = unscaledTime;
        return tween;
    }

    /// <summary>The object the tween animates: kill by target finds it, and when it is a scene object that gets
    /// destroyed the tween ends silently.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.TargetObject = target;
        return tween;
    }

    /// <summary>Any value (a string, a number) to find the tween by with Kill and IsTweening.</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.IdObject = id;
        return tween;
    }

    /// <summary>The end value is an offset from the start value (for rotations: an amount to turn by).</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        if (!tween.StartupDone) tween.Relative = relative;
        return tween;
    }

    /// <summary>False keeps the tween alive at its end so it can be sought or restarted; kill it yourself.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>Fires once, when the tween first plays after its delay, before start values are read.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StartCallback = callback;
        return tween;
    }

    /// <summary>Fires each time the tween's values are applied.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Fires when the tween reaches its end (every loop done).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    /// <summary>Fires when the tween is killed, by a call, at the end with auto-kill, or when its target is destroyed.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.KillCallback = callback;
        return tween;
    }

    /// <summary>Starts the tween paused (or playing).</summary>
    public static T SetPaused<T>(this T tween, bool paused) where T : Tween
    {
        if (paused) tween.Pause(); else tween.Play();
        return tween;
    }
}
