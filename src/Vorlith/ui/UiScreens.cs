using System.Collections;
using Vorlith.Platform;
using Vorlith.Core;

namespace Vorlith.UI;

/// <summary>The start page: its button reports the page done, which opens the gameplay overlay.</summary>
public sealed class UiStartPage : UiStateBase
{
    /// <summary>The start button (bound to OnStartClick by the scene).</summary>
    public Button? _startButton;

    /// <summary>Reports the page done once; later clicks (a double click, a click while it fades) do nothing.</summary>
    public void OnStartClick()
    {
        if (IsLeaving) return;
        IsLeaving = true;
        uiStateController?.OnStateComplete(_baseData.uiState);
    }

    bool _leaveAtOnce;

    /// <summary>
    /// Pressed for the player, who came through the level menu (or straight back into play) and never
    /// looked at this page: it goes at once, so it never fades out over the new level's cloud.
    /// </summary>
    public void LeaveUnseen()
    {
        if (IsLeaving) return;
        _leaveAtOnce = true;
        OnStartClick();
    }

    public override void Exit()
    {
        if (!_leaveAtOnce)
        {
            base.Exit();
            return;
        }
        _leaveAtOnce = false;
        IsLeaving = true;
        if (_baseData.canvasGroup is { IsDestroyed: false } group)
        {
            group.Engine.Tweens.Kill(group);
            group.Interactable = false;
            group.Alpha = 0f;
        }
        _baseData.panel?.SetActive(false);
    }
}

/// <summary>
/// The gameplay overlay: level label, discard button, the backdrop around the play field, the
/// circle behind the cloud and the out-of-moves view. Entering it starts the game.
/// </summary>
public sealed class UiGamePlay : UiStateBase
{
    public const float CIRCLE_SCALE_DURATION = 0.1f;
    public const string LEVEL_TEXT_PREFIX = "Level ";

    /// <summary>The discard button; its clicks discard the loaded shot.</summary>
    public Button? _trashButton;
    /// <summary>Holds the level-target strip once the target display is part of the game.</summary>
    public RectTransform? _levelTargetSlot;
    /// <summary>Holds the move counter once the move budget is part of the game.</summary>
    public RectTransform? _moveCounterSlot;
    public TextLabel? _levelText;
    public CanvasGroup? _outOfMovesView;
    /// <summary>The frame around the play field.</summary>
    public CanvasGroup? _backgroundImage;
    /// <summary>The round backdrop drawn behind the jelly cloud, in the world.</summary>
    public Transform? _circleBackground;
    public bool isReviveUiActive;

    protected override void Start()
    {
        _trashButton?.onClick.AddListener(DiscardInput);
        if (GameEvents.Instance is { } hub)
        {
            hub.OnLevelFailed.AddListener(OnLevelFailed);
            hub.OnOutOfMoveEvent.AddListener(OutOfMoveEvent);
        }
        ShowOutOfMoves(false);
    }

    protected override void OnDestroy()
    {
        _trashButton?.onClick.RemoveListener(DiscardInput);
        if (GameEvents.Instance is { IsDestroyed: false } hub)
        {
            hub.OnLevelFailed.RemoveListener(OnLevelFailed);
            hub.OnOutOfMoveEvent.RemoveListener(OutOfMoveEvent);
        }
    }

    public override void Enter(UiStateMachine uiStateMachine, float delay, Action? action)
    {
        base.Enter(uiStateMachine, delay, DelayCallBack);
        StartCoroutine(EnterSeq(delay));
    }

    public override void Exit() => base.Exit();

    /// <summary>The overlay is visible: play begins.</summary>
    /// <remarks>A level starts once: the tray, the moves and the analytics start are set up by this event.</remarks>
    public void DelayCallBack()
    {
        if (GameState.Instance is not { } state) return;
        if (state.CurrentGameState is not (EGameState.Loading or EGameState.Loaded)) return;
        state.UpdateCurrentState(EGameState.Started);
    }

    new IEnumerator EnterSeq(float delay)
    {
        yield return CoroutineWaitDelay.Of(delay);
        yield return null;
        yield return null;
        var level = GlobalReferences.Instance?.levelManager?.activeLevel;
        if (_circleBackground is { GameObject.IsDestroyed: false } circle && level is { IsDestroyed: false } && level.cloudPivotTrans != null)
        {
            circle.Position = level.cloudPivotTrans.Position;
            circle.DOScale(level.cloudRadius * 2f, CIRCLE_SCALE_DURATION);
        }
        if (_backgroundImage is { IsDestroyed: false } backdrop)
        {
            backdrop.FadeAlpha(1f, FADE_DURATION).OnComplete(() =>
            {
                backdrop.BlocksRaycasts = false;
                backdrop.Interactable = false;
            });
        }
        OnGameStarted();
    }

    public void OnGameStarted()
    {
        var lm = GlobalReferences.Instance?.levelManager;
        if (_levelText == null || lm == null) return;
        _levelText.Text = LevelLabel(lm.levelIndex);
    }

    /// <summary>"Level " and the level number the player sees (index 0 is Level 1).</summary>
    public static string LevelLabel(int levelIndex) =>
        LEVEL_TEXT_PREFIX + (levelIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void DiscardInput() => GlobalReferences.Instance?.cannonHandler?.DiscardShoot();

    public void OutOfMoveEvent() => ShowOutOfMoves(true);

    public void OnLevelFailed() => Logger.Log("OnLevelFailed");

    public void ShowOutOfMoves(bool viewValue)
    {
        isReviveUiActive = viewValue;
        var view = _outOfMovesView;
        if (view == null || view.IsDestroyed) return;
        // A hide still fading must not switch off a view shown since.
        view.Engine.Tweens.Kill(view);
        if (viewValue)
        {
            view.GameObject.SetActive(true);
            view.FadeAlpha(1f, FADE_DURATION);
        }
        else
        {
            view.FadeAlpha(0f, FADE_DURATION).OnComplete(() => view.GameObject.SetActive(false));
        }
    }
}
