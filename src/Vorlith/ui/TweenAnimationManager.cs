using System.Numerics;
using Vorlith.Platform;
using Vorlith.Core;
using Vorlith.UI;

/// <summary>
/// Plays a designer-authored list of tween steps on one object, one step after another, and chains
/// other managers after it, beside it, or one by one (<see cref="SequenceTransitionType"/>).
/// </summary>
/// <remarks>
/// Each step's tween starts when the previous one completes, so a step of length zero still takes a
/// frame. A step with endless loops never completes: the chain rests on it. A step whose target is
/// missing (no canvas group for a fade, say) logs a warning and ends the chain there, without the
/// finished event.
/// </remarks>
public sealed class TweenAnimationManager : Component
{
    /// <summary>The animated transform; this object's when not set.</summary>
    public Transform? _targetTransform;
    /// <summary>Used by AnchorPos steps; taken from the target's object on creation when not set.</summary>
    public RectTransform? targetRectTrans;
    /// <summary>Used by ChangeImageColor steps; taken from the target's object on creation when not set.</summary>
    public Image? targetImage;
    /// <summary>Used by Fade steps; taken from the target's object on creation when not set.</summary>
    public CanvasGroup? targetCanvasGroup;
    /// <summary>Used by ChangeSpriteColor steps; taken from the target's object on creation when not set.</summary>
    public SpriteRenderer? targetSpriteRenderer;
    /// <summary>Play the own list on start.</summary>
    public bool _playOnAwake;
    public SequenceTransitionType _sequenceTransistionType = SequenceTransitionType.PlayAllAtAwake;
    public TweenAnimationManager?[] _sequencesToPlay = Array.Empty<TweenAnimationManager?>();
    /// <summary>The steps, in order.</summary>
    public List<TweenDataHolder> tweenSequenceList = new();

    TweenHandle _activeTween;
    int _tweenIndex;
    int _currentSequenceIndex = -1;
    TweenAnimationManager? _activeAnimationManager;
    // Bumped by every PlaySequence, so a completion whose listeners restarted the list stops there.
    int _playGeneration;

    readonly Action _stepCompleted;
    readonly Action _playNextChild;
    readonly Action _playAllChildren;
    readonly Func<float> _getAlpha;
    readonly Action<float> _setAlpha;
    readonly Func<Vector2> _getAnchor;
    readonly Action<Vector2> _setAnchor;
    readonly Func<Color> _getImageColor;
    readonly Action<Color> _setImageColor;
    readonly Func<Color> _getSpriteColor;
    readonly Action<Color> _setSpriteColor;

    public TweenAnimationManager()
    {
        _stepCompleted = StepCompleted;
        _playNextChild = PlayNextChild;
        _playAllChildren = PlayAllChildren;
        _getAlpha = () => targetCanvasGroup!.Alpha;
        _setAlpha = a => targetCanvasGroup!.Alpha = a;
        _getAnchor = () => targetRectTrans!.AnchoredPosition;
        _setAnchor = p => targetRectTrans!.AnchoredPosition = p;
        _getImageColor = () => targetImage!.Color;
        _setImageColor = c => targetImage!.Color = c;
        _getSpriteColor = () => targetSpriteRenderer!.Color;
        _setSpriteColor = c => targetSpriteRenderer!.Color = c;
    }

    /// <summary>Raised after each step with the step's index.</summary>
    public event Action<int>? OnSequenceComplete;
    /// <summary>Raised after the last step (at once for an empty list).</summary>
    public event Action? OnAllSequencesFinished;

    /// <summary>The step tween now running, or null.</summary>
    public Tween? ActiveTween => _activeTween.Tween;
    /// <summary>Index of the current step.</summary>
    public int TweenIndex => _tweenIndex;
    /// <summary>Index of the child now playing in sequential mode; -1 before the first.</summary>
    public int CurrentSequenceIndex => _currentSequenceIndex;
    public TweenAnimationManager? ActiveAnimationManager => _activeAnimationManager;
    public Transform TargetTransform => _targetTransform ?? Transform;

    protected override void Awake()
    {
        _targetTransform ??= Transform;
        var host = _targetTransform.GameObject;
        targetRectTrans ??= host.GetComponent<RectTransform>();
        targetImage ??= host.GetComponent<Image>();
        targetCanvasGroup ??= host.GetComponent<CanvasGroup>();
        targetSpriteRenderer ??= host.GetComponent<SpriteRenderer>();
    }

    protected override void Start()
    {
        if (_playOnAwake)
        {
            PlaySequence();
            if (_sequenceTransistionType == SequenceTransitionType.PlayAllAtAwake) PlayAllChildren();
        }
        // Subscribed after the first play: an empty list finishes during that play and starts no children.
        switch (_sequenceTransistionType)
        {
            case SequenceTransitionType.PlayParentFirst: OnAllSequencesFinished += _playAllChildren; break;
            case SequenceTransitionType.PlaySequential: OnAllSequencesFinished += _playNextChild; break;
        }
    }

    protected override void OnDestroy()
    {
        _activeTween.Kill();
        if (_activeAnimationManager != null) _activeAnimationManager.OnAllSequencesFinished -= _playNextChild;
    }

    /// <summary>Stops the running step without completing it and plays the list from step 0.</summary>
    public void PlaySequence()
    {
        _activeTween.Kill();
        _activeTween = default;
        _playGeneration++;
        _tweenIndex = 0;
        RunStep();
    }

    public void PauseSequence() => _activeTween.Tween?.Pause();

    public void ResumeSequence() => _activeTween.Tween?.Play();

    void RunStep()
    {
        if (_tweenIndex >= tweenSequenceList.Count)
        {
            OnAllSequencesFinished?.Invoke();
            return;
        }
        var step = tweenSequenceList[_tweenIndex];
        var tween = step == null ? null : BuildTween(step);
        if (tween == null) return;
        if (step!.startDelay > 0f) tween.SetDelay(step.startDelay);
        tween.SetEase(step.easeType)
            .SetLoops(step.loopCount, step.loopType)
            .SetUpdate(step.setUpdateType)
            .OnComplete(_stepCompleted);
        _activeTween = tween.Handle;
    }

    Tween? BuildTween(TweenDataHolder step)
    {
        var target = TargetTransform;
        var v = step.targetVectorValue;
        float time = step.tweenTime;
        switch (step.type)
        {
            case TweenAnimationTypes.Position:
                return step.useLocal ? target.DOLocalMove(v, time) : target.DOMove(v, time);
            case TweenAnimationTypes.Rotation:
                return step.useLocal ? target.DOLocalRotate(v, time, RotateMode.Fast) : target.DORotate(v, time, RotateMode.Fast);
            case TweenAnimationTypes.Scale:
                return target.DOScale(v, time);
            case TweenAnimationTypes.Fade:
                if (targetCanvasGroup is not { IsDestroyed: false } group) return Missing(step, "canvas group");
                return Engine.Tweens.To(_getAlpha, _setAlpha, step.targetValue, time).SetTarget(group);
            case TweenAnimationTypes.AnchorPos:
                if (targetRectTrans is not { IsDestroyed: false } rect) return Missing(step, "rect transform");
                return Engine.Tweens.To(_getAnchor, _setAnchor, new Vector2(v.X, v.Y), time).SetTarget(rect);
            case TweenAnimationTypes.ChangeImageColor:
                if (targetImage is not { IsDestroyed: false } image) return Missing(step, "image");
                return Engine.Tweens.To(_getImageColor, _setImageColor, step.targetColorValue, time).SetTarget(image);
            case TweenAnimationTypes.ChangeSpriteColor:
                if (targetSpriteRenderer is not { IsDestroyed: false } sprite) return Missing(step, "sprite renderer");
                return Engine.Tweens.To(_getSpriteColor, _setSpriteColor, step.targetColorValue, time).SetTarget(sprite);
            default:
                return null;
        }
    }

    Tween? Missing(TweenDataHolder step, string what)
    {
        Logger.LogWarning(Name, "Step " + _tweenIndex + " (" + step.type + ") has no " + what + " to animate; the sequence stops here.");
        return null;
    }

    void StepCompleted()
    {
        if (IsDestroyed) return;
        int index = _tweenIndex;
        int generation = _playGeneration;
        _activeTween = default;
        OnSequenceComplete?.Invoke(index);
        if (generation != _playGeneration) return;
        if (index < tweenSequenceList.Count) tweenSequenceList[index]?.OnActionFinished.Invoke();
        if (generation != _playGeneration || IsDestroyed) return;
        _tweenIndex = index + 1;
        RunStep();
    }

    void PlayAllChildren()
    {
        if (IsDestroyed) return;
        var children = _sequencesToPlay;
        for (int i = 0; i < children.Length; i++)
            if (children[i] is { IsDestroyed: false } child) child.PlaySequence();
    }

    // Runs when the own list, then each child in turn, has finished. The index is never reset,
    // so the children play one by one only once in the manager's life.
    void PlayNextChild()
    {
        while (!IsDestroyed)
        {
            _currentSequenceIndex++;
            if (_currentSequenceIndex >= _sequencesToPlay.Length)
            {
                _currentSequenceIndex = _sequencesToPlay.Length;
                return;
            }
            if (_sequencesToPlay[_currentSequenceIndex] is not { IsDestroyed: false } child) continue; // a missing child is skipped
            _activeAnimationManager = child;
            child.OnAllSequencesFinished += _playNextChild;
            child.PlaySequence();
            return;
        }
    }
}
