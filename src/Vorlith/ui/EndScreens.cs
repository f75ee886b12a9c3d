using System.Collections;
using System.Globalization;
using Vorlith.Platform;
using Vorlith.Board;
using Vorlith.Core;
using Vorlith.Feedback;

namespace Vorlith.UI;

/// <summary>
/// The win page or the fail page. Once visible it plays the win or fail feedback, shows the level's
/// coins (and, on a win, confetti half a second later) and arms its continue button.
/// </summary>
public sealed class UiEndScreen : UiStateBase
{
    public const float CONFETTI_DELAY = 0.5f;

    public EndScreenWithTargets? _endScreenWithTargets;
    /// <summary>The continue button: reloads, advancing after a win.</summary>
    public Button? _interactionButton;
    /// <summary>Plays the continue button's press; the reload follows when it ends.</summary>
    public ButtonAnimator? _interactionButtonAnimator;
    /// <summary>The menu button: back to the level menu.</summary>
    public Button? _menuButton;
    public ButtonAnimator? _menuButtonAnimator;
    public bool _isFailScreen;

    /// <summary>Enters with its own show sequence as the callback; the given one is dropped.</summary>
    public override void Enter(UiStateMachine uiStateMachine, float delay, Action? action) =>
        base.Enter(uiStateMachine, delay, DelayCallBack);

    public void DelayCallBack()
    {
        if (_isFailScreen)
        {
            AudioManager.Instance?.PlayAudio(AudioType.LevelFail);
            HapticsHandler.FailureHaptic();
        }
        else
        {
            AudioManager.Instance?.PlayAudio(AudioType.LevelWin);
            HapticsHandler.SuccessHaptic();
            CoroutineManager.Instance?.RunRoutine(ConfettiSeq());
        }
        var level = GlobalReferences.Instance?.levelManager?.activeLevel;
        _endScreenWithTargets?.ShowEndScreen(0, level is { IsDestroyed: false } ? level.moneyOnWin : 0);
        if (_interactionButtonAnimator != null) _interactionButtonAnimator._onClickEvents.AddListener(ReloadAction);
        else _interactionButton?.onClick.AddListener(ReloadAction);
        if (_menuButtonAnimator != null) _menuButtonAnimator._onClickEvents.AddListener(MenuAction);
        else _menuButton?.onClick.AddListener(MenuAction);
    }

    IEnumerator ConfettiSeq()
    {
        yield return CoroutineWaitDelay.ZeroPointFiveSeconds;
        if (_endScreenWithTargets is { IsDestroyed: false } body) body.ShowConfetti();
    }

    public void StartMenu() => GlobalReferences.Instance?.uIManager?.StartMenu();

    /// <summary>
    /// Menu: the reload Continue makes (a win still advances), landing on the level menu instead of
    /// straight in play. The start page would lead back into a level that has already ended.
    /// </summary>
    public static void MenuAction()
    {
        if (LevelSelectionDataHolder.Instance is { } holder) holder.showMenu = true;
        ReloadAction();
    }

    /// <summary>Continue: a win advances the level index, then the scene reloads.</summary>
    public static void ReloadAction() =>
        GameManager.Instance?.ReloadGame(GameState.Instance?.CurrentGameState == EGameState.Win);
}

/// <summary>Layout references of an end-screen body. Only the confetti and the amount label are driven.</summary>
public struct EndScreenBaseData
{
    /// <summary>Confetti effects, inactive until shown.</summary>
    public GameObject[]? confettiArray;
    public bool isWinScreen;
    public TextLabel? headerText;
    public Button? interactionButton;
    public RectTransform? moneyEarnedTransform;
    /// <summary>Shows the coins of the level.</summary>
    public TextLabel? moneyEarnedText;
}

/// <summary>Base of the end-screen bodies: the amount and the confetti.</summary>
public class LevelEndScreenBase : Component
{
    public EndScreenBaseData endScreenBaseData;

    public virtual void ShowEndScreen(int levelNumber, double coinsEarned)
    {
        if (endScreenBaseData.moneyEarnedText is { } label) label.Text = FormatAmount(coinsEarned);
        GameObject.SetActive(true);
    }

    /// <summary>A plain number: whole values without decimals (50 gives "50").</summary>
    public static string FormatAmount(double coins) => coins.ToString(CultureInfo.InvariantCulture);

    public void ShowConfetti()
    {
        var confetti = endScreenBaseData.confettiArray;
        if (confetti == null) return;
        foreach (var c in confetti)
            if (c is { IsDestroyed: false }) c.SetActive(true);
    }
}

/// <summary>The end-screen body with the coin amount, the static target strip and a continue button.</summary>
public sealed class EndScreenWithTargets : LevelEndScreenBase
{
    public Button? _interactionButton;
    /// <summary>When set, the reload waits for the button's press animation.</summary>
    public ButtonAnimator? _interactionButtonAnimator;
    /// <summary>Marks each of the level's targets met or missed.</summary>
    public EndScreenTargetStrip? _targetStrip;

    public override void ShowEndScreen(int levelNumber, double coinsEarned)
    {
        base.ShowEndScreen(levelNumber, coinsEarned);
        if (_targetStrip != null && CurrentTargets() is { } targets) _targetStrip.ShowTargets(targets);
        if (_interactionButtonAnimator != null) _interactionButtonAnimator._onClickEvents.AddListener(UiEndScreen.ReloadAction);
        else _interactionButton?.onClick.AddListener(UiEndScreen.ReloadAction);
    }

    /// <summary>
    /// The level's targets as they stand at the end: the running counts (a met target is at 0), the
    /// template's before they have loaded; a win has met every target. Null without a level.
    /// </summary>
    public static Jelly[]? CurrentTargets()
    {
        var level = GlobalReferences.Instance?.levelManager?.activeLevel;
        if (level is not { IsDestroyed: false }) return null;
        var running = GlobalReferences.Instance?.levelTargetDataController?.levelTargetJellies;
        var targets = running is { Length: > 0 } ? running.ToArray() : level.levelTargets.ToArray();
        if (GameState.Instance?.CurrentGameState == EGameState.Win)
            for (int i = 0; i < targets.Length; i++) targets[i].targetAmount = 0;
        return targets;
    }
}

/// <summary>A row of target badges on an end screen: a tick for a met target, a cross for a missed one.</summary>
public sealed class EndScreenTargetStrip : Component
{
    /// <summary>Badges in target order; badges past the level's targets are hidden.</summary>
    public EndScreenTargetBadge[] _badges = Array.Empty<EndScreenTargetBadge>();
    /// <summary>Icon colour per jelly type number (Red 0 to Random 5, then the obstacles).</summary>
    public Color[] _targetColors = Array.Empty<Color>();
    /// <summary>Distance between badge centres; the shown badges are centred in the row. 0 leaves them where they are.</summary>
    public float _spacing;

    public void ShowTargets(IReadOnlyList<Jelly> targets)
    {
        int shown = Math.Min(targets.Count, _badges.Length);
        for (int i = 0; i < _badges.Length; i++)
        {
            var badge = _badges[i];
            if (badge == null) continue;
            bool used = i < targets.Count;
            badge.GameObject.SetActive(used);
            if (!used) continue;
            if (_spacing > 0f && badge.GetComponent<RectTransform>() is { } rect)
                rect.AnchoredPosition = new System.Numerics.Vector2((i - (shown - 1) * 0.5f) * _spacing, rect.AnchoredPosition.Y);
            int type = (int)targets[i].jellyType;
            var colour = type >= 0 && type < _targetColors.Length ? _targetColors[type] : Color.White;
            badge.Show(colour, targets[i].targetAmount < 1);
        }
    }
}

/// <summary>One badge of the end-screen strip: the target's colour and a tick or a cross.</summary>
public sealed class EndScreenTargetBadge : Component
{
    public Image? _icon;
    public GameObject? _tick;
    public GameObject? _cross;

    public bool IsMet => _tick is { ActiveSelf: true };

    public void Show(Color colour, bool met)
    {
        if (_icon != null) _icon.Color = colour;
        _tick?.SetActive(met);
        _cross?.SetActive(!met);
    }
}

/// <summary>Names the current and the next level, with a bar that level progress may fill.</summary>
public sealed class LevelProgressBar : Component
{
    public const float UPDATE_DURATION = 0.1f;
    /// <summary>Passed to UpdateProgressBar: fill the bar and stop further updates.</summary>
    public const float FULL = -1f;

    public Slider? _progressSlider;
    public TextLabel? _currentLevelNumber;
    public TextLabel? _nextLevelNumber;
    public string _levelNumberPrefix = "";
    bool _canUpdateProgressBar;

    public bool CanUpdateProgressBar => _canUpdateProgressBar;

    public void InitProgressBar(int levelNumber)
    {
        _progressSlider?.SetValueWithoutNotify(0f);
        if (_currentLevelNumber != null) _currentLevelNumber.Text = _levelNumberPrefix + Number(levelNumber);
        if (_nextLevelNumber != null) _nextLevelNumber.Text = _levelNumberPrefix + Number(levelNumber + 1);
    }

    public void SetProgressBarValues(float minValue, float maxValue)
    {
        if (_progressSlider != null)
        {
            _progressSlider.MinValue = minValue;
            _progressSlider.MaxValue = maxValue;
        }
        _canUpdateProgressBar = true;
    }

    public void UpdateProgressBar(float value)
    {
        if (!_canUpdateProgressBar || _progressSlider == null) return;
        var slider = _progressSlider;
        if (value == FULL)
        {
            value = slider.MaxValue;
            _canUpdateProgressBar = false;
        }
        Engine.Tweens.To(() => slider.Value, v => slider.Value = v, value, UPDATE_DURATION).SetEase(Ease.Linear).SetTarget(slider);
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
