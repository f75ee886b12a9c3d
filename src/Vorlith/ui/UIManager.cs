using Vorlith.Platform;
using Vorlith.Core;

namespace Vorlith.UI;

/// <summary>
/// The screen flow: the start page or the gameplay overlay first, the win or fail page when the
/// level ends. Also fades the coin counter panel.
/// </summary>
public sealed class UIManager : UiStateMachine
{
    public const float COIN_PANEL_FADE_DURATION = 0.3f;
    public const float COIN_PANEL_SHOW_DELAY = 1f;
    public const float COIN_PANEL_HIDE_DELAY = 0.5f;

    public UiStartPage? _startPage;
    public UiGamePlay? _gamePlayUi;
    public UiEndScreen? _failedPage;
    public UiEndScreen? _winPage;
    /// <summary>The coin counter panel's group.</summary>
    public CanvasGroup? coinCanvasGroup;

    protected override void Start() => GameEvents.Instance?.OnInitializationCompleted.AddListener(InitUI);

    protected override void OnDestroy()
    {
        if (GameEvents.Instance is { IsDestroyed: false } hub) hub.OnInitializationCompleted.RemoveListener(InitUI);
    }

    public void InitUI()
    {
        Init();
        ShowCoinPanel(true, COIN_PANEL_SHOW_DELAY);
    }

    /// <summary>The very first level opens straight into play; every other one on the start page.</summary>
    public override UiStateBase? GetInitialState()
    {
        var lm = GlobalReferences.Instance?.levelManager;
        return lm != null && lm.levelIndex == 0 ? _gamePlayUi : _startPage;
    }

    public override void OnStateComplete(UiState uiState)
    {
        switch (uiState)
        {
            case UiState.StartUI:
                ChangeState(_gamePlayUi, 0f);
                break;
            case UiState.GameplayUI:
                ShowCoinPanel(false, COIN_PANEL_HIDE_DELAY);
                // Win and fail arrive through the same report; the state at this moment decides.
                bool won = GameState.Instance?.CurrentGameState == EGameState.Win;
                ChangeState(won ? _winPage : _failedPage, 0f);
                break;
            case UiState.WinUI:
                _winPage?.DisableVisual();
                break;
            case UiState.FailUI:
                _failedPage?.DisableVisual();
                break;
            default:
                Logger.Log("UIManager", "Unknown screen state " + (int)uiState);
                break;
        }
    }

    public void ShowCoinPanel(bool activateValue, float delay)
    {
        var group = coinCanvasGroup;
        if (group == null || group.IsDestroyed) return;
        group.FadeAlpha(activateValue ? 1f : 0f, COIN_PANEL_FADE_DURATION).SetDelay(delay);
    }

    public void StartMenu()
    {
        Logger.Log("StartMenu");
        ChangeState(_startPage, 0f);
    }

    /// <summary>Read by the settings popup: true while the out-of-moves view is shown.</summary>
    public bool ReviveStatus() => _gamePlayUi != null && _gamePlayUi.isReviveUiActive;
}
