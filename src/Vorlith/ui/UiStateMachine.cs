using System.Collections;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>The four full-screen views; exactly one is the current screen.</summary>
public enum UiState
{
    StartUI = 0,
    GameplayUI = 1,
    WinUI = 2,
    FailUI = 3,
}

/// <summary>What every screen is made of: its root panel, the group that fades it, and which screen it is.</summary>
public struct BaseData
{
    /// <summary>Activated when shown, deactivated once hidden.</summary>
    public GameObject? panel;
    /// <summary>Fades the screen in and out.</summary>
    public CanvasGroup? canvasGroup;
    public UiState uiState;
}

/// <summary>
/// Base of every screen. Showing activates the panel and fades its group up; hiding fades it down
/// and deactivates the panel. The component sits above its panel, so its routines survive the panel
/// being switched off.
/// </summary>
public class UiStateBase : Component
{
    public const float FADE_DURATION = 0.3f;

    /// <summary>The machine that last entered this screen.</summary>
    public UiStateMachine? uiStateController;
    protected Action? _action;
    public BaseData _baseData;

    public UiState UiState => _baseData.uiState;
    public bool IsShown => _baseData.panel is { ActiveSelf: true };

    /// <summary>
    /// Set once the screen has reported itself done or begun to hide; its buttons then no longer act,
    /// even while it is still fading out. Entering it again clears it.
    /// </summary>
    public bool IsLeaving { get; protected set; }

    public virtual void Enter(UiStateMachine uiStateMachine, float delay, Action? action)
    {
        IsLeaving = false;
        uiStateController = uiStateMachine;
        StartCoroutine(EnterSeq(delay));
        _action = action;
    }

    public virtual void Exit()
    {
        IsLeaving = true;
        // A page fading out shows its buttons a moment longer; they must not be pressed.
        if (_baseData.canvasGroup is { IsDestroyed: false } group) group.Interactable = false;
        FadeGroup(0f, DisableVisualCallback);
    }

    public virtual void DisableVisual() => FadeGroup(0f, _hidePanel ??= () => _baseData.panel?.SetActive(false));

    // The callbacks of the screen's fades, made once instead of at every change of screen.
    Action? _hidePanel, _disableVisual;

    /// <summary>The callback that hides the screen once it has faded out.</summary>
    protected Action DisableVisualCallback => _disableVisual ??= DisableVisual;

    protected IEnumerator EnterSeq(float delay)
    {
        yield return Core.CoroutineWaitDelay.Of(delay);
        _baseData.panel?.SetActive(true);
        if (_baseData.canvasGroup is { IsDestroyed: false } group) group.Interactable = true;
        // Fades up from wherever the alpha is; the callback does not wait for the fade.
        FadeGroup(1f, null);
        _action?.Invoke();
    }

    void FadeGroup(float alpha, Action? onComplete)
    {
        var group = _baseData.canvasGroup;
        if (group == null || group.IsDestroyed)
        {
            onComplete?.Invoke();
            return;
        }
        // A newer fade wins: an older one finishing later must not switch the panel off again.
        group.Engine.Tweens.Kill(group);
        var tween = group.FadeAlpha(alpha, FADE_DURATION);
        if (onComplete != null) tween.OnComplete(onComplete);
    }
}

/// <summary>Switches between screens. The base enters nothing and ignores reports.</summary>
public class UiStateMachine : Component
{
    /// <summary>The current screen; null before the machine starts.</summary>
    public UiStateBase? currentState;
    /// <summary>Seconds before the first screen shows.</summary>
    public float _startDelay;
    /// <summary>When off, Init shows nothing.</summary>
    public bool _autoStart = true;

    public virtual void Init()
    {
        if (!_autoStart) return;
        currentState = GetInitialState();
        currentState?.Enter(this, _startDelay, null);
    }

    public virtual void ChangeState(UiStateBase? targetState, float delay) => StartCoroutine(ChangeStateSeq(targetState, delay));

    /// <summary>A screen reports that it has finished.</summary>
    public virtual void OnStateComplete(UiState uiState) { }

    public virtual UiStateBase? GetInitialState() => null;

    IEnumerator ChangeStateSeq(UiStateBase? targetState, float delay)
    {
        // A delay of 0 still waits for the next frame.
        yield return Core.CoroutineWaitDelay.Of(delay);
        currentState?.Exit();
        if (targetState == null) yield break;
        currentState = targetState;
        targetState.Enter(this, 0f, null);
    }
}

/// <summary>Tweens for the interface's groups and images, targeted so killing by object finds them.</summary>
public static class UiTweenExtensions
{
    public static Tweener FadeAlpha(this CanvasGroup group, float alpha, float duration) =>
        group.Engine.Tweens.To(group.AlphaGetter, group.AlphaSetter, alpha, duration).SetTarget(group);

    public static Tweener FadeAlpha(this Graphic graphic, float alpha, float duration) =>
        graphic.Engine.Tweens.DOFade(graphic.ColorGetter, graphic.ColorSetter, alpha, duration).SetTarget(graphic);
}
