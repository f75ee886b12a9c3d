using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Core;

/// <summary>Camera moves, field-of-view changes and the shake. Each stops what the camera was doing first.</summary>
public static class CameraExtensions
{
    public const float SHAKE_STEP_DURATION = 0.05f;

    public static void TransitionCamera(this Camera cam, Transform newPos, float duration) =>
        TransitionCamera(cam, newPos.Position, newPos.EulerAngles, duration);

    public static void TransitionCamera(this Camera cam, Vector3 newPos, Vector3 newRot, float duration)
    {
        var t = cam.Transform;
        cam.Engine.Tweens.Kill(t);
        t.DOMove(newPos, duration).SetEase(Ease.Linear);
        t.DORotate(newRot, duration, RotateMode.Fast).SetEase(Ease.Linear);
    }

    public static void TransitionCameraLocal(this Camera cam, Transform newPos, float duration, float delay)
    {
        var t = cam.Transform;
        cam.Engine.Tweens.Kill(t);
        t.DOLocalMove(newPos.LocalPosition, duration).SetEase(Ease.Linear).SetDelay(delay);
        t.DOLocalRotate(newPos.LocalEulerAngles, duration, RotateMode.Fast).SetEase(Ease.Linear).SetDelay(delay);
    }

    public static void TransitionCameraLocal(this Camera cam, Vector3 newPos, Vector3 newRot, float duration)
    {
        var t = cam.Transform;
        cam.Engine.Tweens.Kill(t);
        t.DOLocalMove(newPos, duration).SetEase(Ease.Linear);
        t.DOLocalRotate(newRot, duration, RotateMode.Fast).SetEase(Ease.Linear);
    }

    public static void ChangeFOV(this Camera cam, float newFOV, float duration)
    {
        cam.Engine.Tweens.Kill(cam);
        cam.DOFieldOfView(newFOV, duration).SetEase(Ease.Linear);
    }

    /// <summary>A quick there-and-back kick of the rotation that ends exactly at the starting angles.</summary>
    public static void Shake(this Camera cam, Vector3 direction, float power)
    {
        var t = cam.Transform;
        cam.Engine.Tweens.Kill(t);
        power = Accessibility.ShakePower(power);
        var rest = t.LocalEulerAngles;
        var restRotation = t.LocalRotation; // restored as-is: a round trip through angles is not exact
        t.LocalEulerAngles = rest + direction * power;
        t.DOLocalRotate(rest - direction * power, SHAKE_STEP_DURATION, RotateMode.Fast)
            .SetEase(Ease.Linear)
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => t.LocalRotation = restRotation);
    }
}

/// <summary>A label that counts from one number to another.</summary>
public static class LabelExtensions
{
    public static Tweener NumberChangeAnimation(this TextLabel text, float initialValue, float finalValue, bool displayAsInteger,
        float animationDuration, Ease animationEasing, string prefix = "", string suffix = "",
        Action? onCompleteCallback = null, Action? OnUpdateCallback = null)
        => NumberCount.Start(text, initialValue, finalValue, displayAsInteger, animationDuration, animationEasing, prefix, suffix,
            onCompleteCallback, OnUpdateCallback);

    /// <summary>
    /// One count's state and its callbacks, made once and kept on the thread's shelf between counts: a jelly's
    /// number counts at every merge and stack step, and closures would be new objects each time. Back on the
    /// shelf when its tween is killed (which also follows its completion).
    /// </summary>
    /// <summary>Puts count objects on the thread's shelf until count wait there (at a level's start: a big merge counts many labels at once).</summary>
    public static void StockCounts(int count)
    {
        NumberCount.Stock(count);
        // The texts of the whole numbers a count can show, made once per process instead of at each number's first frame.
        for (int i = 0; i < CountTexts.Length; i++) CountTexts[i] ??= i.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
    }

    sealed class NumberCount
    {
        TextLabel _text = null!;
        float _current, _final;
        bool _asInteger;
        string _prefix = "", _suffix = "";
        Action? _onComplete, _onUpdate;
        readonly Func<float> _get;
        readonly Action<float> _set;
        readonly Action _update, _complete, _release;

        NumberCount()
        {
            _get = () => _current;
            _set = v => _current = v;
            _update = Update;
            _complete = Complete;
            _release = Release;
        }

        public static void Stock(int count) => Shelf<NumberCount>.Stock(count, static () => new NumberCount());

        public static Tweener Start(TextLabel text, float initial, float final, bool asInteger, float duration, Ease ease,
            string prefix, string suffix, Action? onComplete, Action? onUpdate)
        {
            var c = Shelf<NumberCount>.Take(static () => new NumberCount());
            c._text = text;
            c._current = initial;
            c._final = final;
            c._asInteger = asInteger;
            c._prefix = prefix;
            c._suffix = suffix;
            c._onComplete = onComplete;
            c._onUpdate = onUpdate;
            return text.Engine.Tweens.To(c._get, c._set, final, duration)
                .SetEase(ease)
                .SetTarget(text)
                .OnUpdate(c._update)
                .OnComplete(c._complete)
                .OnKill(c._release);
        }

        void Update()
        {
            _text.Text = _prefix + FormatNumber(_current, _asInteger) + _suffix;
            _onUpdate?.Invoke();
        }

        void Complete()
        {
            _text.Text = _prefix + FormatNumber(_final, _asInteger) + _suffix;
            _onComplete?.Invoke();
        }

        void Release()
        {
            _text = null!;
            _onComplete = _onUpdate = null;
            _prefix = _suffix = "";
            Shelf<NumberCount>.Return(this);
        }
    }

    /// <summary>Whole numbers rounded half away from zero, else exactly two decimals; no group separators.</summary>
    public static string FormatNumber(float value, bool displayAsInteger)
    {
        if (!displayAsInteger) return value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        double whole = Math.Round(value, MidpointRounding.AwayFromZero);
        // A count's label shows its text every frame of the count: the small whole numbers are made once ("-0" is not one of them).
        if (whole >= 0 && whole < CountTexts.Length && !double.IsNegative(whole))
            return CountTexts[(int)whole] ??= whole.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        return whole.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
    }

    static readonly string?[] CountTexts = new string?[1024];

    /// <summary>A whole number's text; under 1,024 the kept one.</summary>
    public static string WholeNumberText(int value) => value >= 0 && value < CountTexts.Length
        ? CountTexts[value] ??= value.ToString("0", System.Globalization.CultureInfo.InvariantCulture)
        : value.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
}
