using System.Collections;
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Core;

namespace Vorlith.UI;

/// <summary>
/// Runs one floating text from its start to its finish, then gives the object back to the pool it came
/// from, or destroys it. Two modes: punch, rise and fade; or entry, hold and exit.
/// </summary>
/// <remarks>
/// A pooled text is reused, so every start resets its text, colour and alpha, and every finish puts
/// the scale and alpha back. A text finishes once per start: a later completion of a leftover tween
/// cannot hand the object back a second time. The hold starts when the entry has finished.
/// </remarks>
public sealed class FloatingTextController : Component
{
    public TextLabel? _text;
    /// <summary>The transform that moves and scales; this object's when not set.</summary>
    public Transform? _textTransform;
    /// <summary>The group whose alpha fades; a text without one does not fade but keeps its timing.</summary>
    public CanvasGroup? _canvasGroup;
    /// <summary>The record in use; replaced by any record passed to Init.</summary>
    public FloatingTextData _defaultFloatingTextData = new();

    Action? _onStart;
    Action? _onComplete;
    bool _running;
    FloatingTextAnimationData _animationData;
    TweenHandle _entryTween;
    RoutineHandle _routine;
    WaitForSeconds? _holdWait;

    readonly Func<float> _getAlpha;
    readonly Action<float> _setAlpha;
    readonly Action _invokeOnStart;
    readonly Action _riseCompleted;
    readonly Action _finish;
    readonly Action _fadeCompleted;
    readonly WaitWhile _waitForEntry;

    public FloatingTextController()
    {
        _getAlpha = () => _canvasGroup is { IsDestroyed: false } g ? g.Alpha : 1f;
        _setAlpha = SetAlpha;
        _invokeOnStart = () => _onStart?.Invoke();
        _riseCompleted = RiseCompleted;
        _finish = Finish;
        _fadeCompleted = () => { SetAlpha(1f); Finish(); };
        _waitForEntry = new WaitWhile(() => _entryTween.IsActive);
    }

    /// <summary>True when the object came from the engine's pool and goes back there when it finishes.</summary>
    public bool IsPooled { get; internal set; }

    /// <summary>True between a start and its finish.</summary>
    public bool IsRunning => _running;

    Transform TextTransform => _textTransform ?? Transform;

    protected override void Awake()
    {
        _textTransform ??= Transform;
        _text ??= GetComponent<TextLabel>();
        _canvasGroup ??= GetComponent<CanvasGroup>();
    }

    /// <summary>The record in use.</summary>
    public FloatingTextData GetAppreciationDefaultData() => _defaultFloatingTextData;

    /// <summary>Punch, rise and fade, all at once. onStart runs when the rise starts, onComplete when it ends.</summary>
    public void Init(string message, Action? onStart, Action? onComplete, FloatingTextData? floatingTextData = null)
    {
        SetUp(message, onStart, onComplete, floatingTextData);
        var d = _defaultFloatingTextData;
        var t = TextTransform;
        t.DOScale(Vector3.One * d.punchScale, d.punchScaleDuration).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        t.DOLocalMoveY(t.LocalPosition.Y + d.targetMovePosY, d.targetMoveDuration)
            .OnStart(_invokeOnStart)
            .OnComplete(_riseCompleted);
        SetAlpha(1f);
        Engine.Tweens.To(_getAlpha, _setAlpha, 0f, d.fadeDuration).SetTarget(this);
    }

    /// <summary>Entry, hold and exit, run by a routine on this component. onStart runs when the entry has finished.</summary>
    public void Init(string message, FloatingTextAnimationData animationData, Action? onStart, Action? onComplete,
        FloatingTextData? floatingTextData = null)
    {
        SetUp(message, onStart, onComplete, floatingTextData);
        _animationData = animationData;
        if (!IsActiveAndEnabled)
        {
            // A routine cannot run on an inactive object; end the use cleanly instead of hanging.
            Logger.LogWarning(Name, "Floating text started while inactive; it finishes at once.");
            Finish();
            return;
        }
        _routine = StartCoroutine(EntryHoldExit());
    }

    void SetUp(string message, Action? onStart, Action? onComplete, FloatingTextData? floatingTextData)
    {
        StopCoroutine(_routine);
        KillTweens();
        _entryTween = default;
        if (_text != null) _text.Text = message;
        if (floatingTextData != null) _defaultFloatingTextData = floatingTextData;
        if (_text != null) _text.Color = _defaultFloatingTextData.color;
        SetAlpha(1f);
        _onStart = onStart;
        _onComplete = onComplete;
        _running = true;
    }

    IEnumerator EntryHoldExit()
    {
        var t = TextTransform;
        var start = _animationData.startAnimationData;
        Tween entry;
        switch (start.animationType)
        {
            case AnimationTypes.ZoomIn:
                var full = t.LocalScale;
                t.LocalScale = Vector3.Zero;
                entry = t.DOScale(full, start.animationDuration);
                break;
            case AnimationTypes.FadeIn:
                float alpha = _getAlpha();
                SetAlpha(0f);
                entry = Engine.Tweens.To(_getAlpha, _setAlpha, alpha, start.animationDuration).SetTarget(this);
                break;
            default:
                entry = t.DOScale(Vector3.One, start.animationDuration);
                break;
        }
        entry.SetEase(start.animationEasing).OnComplete(_invokeOnStart);
        _entryTween = entry.Handle;
        yield return _waitForEntry;

        float hold = _animationData.delayBeforeEndAnimation;
        if (_holdWait == null || _holdWait.Seconds != hold) _holdWait = new WaitForSeconds(hold);
        yield return _holdWait;

        var end = _animationData.endAnimationData;
        switch (end.animationType)
        {
            case AnimationTypes.ZoomOut:
                t.DOScale(Vector3.Zero, end.animationDuration).SetEase(end.animationEasing).OnComplete(_finish);
                break;
            case AnimationTypes.FadeOut:
                Engine.Tweens.To(_getAlpha, _setAlpha, 0f, end.animationDuration).SetTarget(this)
                    .SetEase(end.animationEasing).OnComplete(_fadeCompleted);
                break;
            case AnimationTypes.FadeUp:
                SetAlpha(1f);
                Engine.Tweens.To(_getAlpha, _setAlpha, 0f, end.animationDuration).SetTarget(this)
                    .SetEase(end.animationEasing).OnComplete(_fadeCompleted);
                var d = _defaultFloatingTextData;
                t.DOLocalMoveY(t.LocalPosition.Y + d.targetMovePosY, d.targetMoveDuration).SetEase(Ease.Linear);
                break;
            default:
                Finish();
                break;
        }
    }

    void RiseCompleted()
    {
        if (!_running) return;
        _running = false;
        var onComplete = TakeOnComplete();
        onComplete?.Invoke();
        PutAway();
    }

    /// <summary>The end of the entry, hold and exit mode: scale back to 1, put the object away, then onComplete.</summary>
    void Finish()
    {
        if (!_running) return;
        _running = false;
        var onComplete = TakeOnComplete();
        PutAway();
        onComplete?.Invoke();
    }

    Action? TakeOnComplete()
    {
        var onComplete = _onComplete;
        _onComplete = null;
        _onStart = null;
        return onComplete;
    }

    void PutAway()
    {
        if (GameObject.IsDestroyed) return;
        TextTransform.LocalScale = Vector3.One;
        KillTweens();
        SetAlpha(1f);
        if (IsPooled)
        {
            Engine.Pool.Release(GameObject);
            return;
        }
        GameObject.SetActive(false);
        Destroy(GameObject);
    }

    void KillTweens()
    {
        var tweens = Engine.Tweens;
        tweens.Kill(TextTransform);
        tweens.Kill(this);
    }

    void SetAlpha(float alpha)
    {
        if (_canvasGroup is { IsDestroyed: false } g) g.Alpha = alpha;
    }
}
