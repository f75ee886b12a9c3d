using Vorlith.Platform;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Jellies;
using Vorlith.PowerUps;
using Vorlith.UI;

namespace Vorlith.Onboarding;

/// <summary>
/// Starts the tutorial of the level being played, shows and hides its panel over a dimmed game, and
/// keeps the saved switch that turns tutorials off.
/// </summary>
/// <remarks>
/// While <see cref="isOnboardingActive"/> is set the cannon refuses to switch on, which also keeps the
/// power-ups off. The panel's phase is one field: a press of continue counts only while the panel is
/// fully in, so a second press in the same frame or during the fade does nothing.
/// </remarks>
public sealed class OnboardingManager : Singleton<OnboardingManager>, ITutorialGate
{
    public const string KEY_ONBOARDING = "Onboarding";

    public enum PanelPhase { Hidden, FadingIn, Shown, FadingOut }

    public TextLabel? _headerTxt;
    public TextLabel? _descriptionText;
    public TextLabel? _topHeaderText;
    public Button? _continueButton;
    public GameObject? _onboardingUI;
    public OnboardingLevel?[] _onboardingLevels = Array.Empty<OnboardingLevel?>();
    public CanvasGroup? _onboardingOverlayGroup;
    public float _fadeTime = 0.5f;
    public TweenAnimationManager? _continueTween;
    public OnboardingLevel? activeOnboardingLevel;
    public event Action? OnHidden;
    public bool showOnboarding = true;
    public bool hasActiveOnboarding;
    public bool isOnboardingActive;

    PanelPhase _phase;
    Action? _onShown;
    Action? _onHiddenOnce;

    public PanelPhase Phase => _phase;

    /// <summary>The template whose tutorial runs now (its name is the tutorial's), or null.</summary>
    public string? ActiveTutorialName => hasActiveOnboarding && activeOnboardingLevel is { IsDestroyed: false } level && !level.HasEnded
        ? level.tutorialName
        : null;

    protected override void Start()
    {
        showOnboarding = SaveManager.LoadInt(KEY_ONBOARDING, 0) == 0;
        GameEvents.Instance?.OnGameStarted.AddListener(InitializeOnboarding);
        _continueButton?.onClick.AddListener(OnContinuePressed);
    }

    protected override void OnDestroy()
    {
        if (GameEvents.Instance is { IsDestroyed: false } hub) hub.OnGameStarted.RemoveListener(InitializeOnboarding);
    }

    /// <summary>On game start: makes the copy of the level's tutorial, if tutorials are on and the run has not shown one since the last win.</summary>
    public void InitializeOnboarding()
    {
        if (!showOnboarding || OnboardingData.Instance is not { ShowOnboarding: true } gate) return;
        var template = TemplateFor(CurrentLevelIndex());
        if (template == null) return;
        StartTutorial(template);
        gate.ShowOnboarding = false;
    }

    /// <summary>The first template for a level index, or null.</summary>
    public OnboardingLevel? TemplateFor(int levelIndex)
    {
        foreach (var t in _onboardingLevels)
            if (t != null && !t.IsDestroyed && t.activationLevel == levelIndex) return t;
        return null;
    }

    /// <summary>
    /// Shows this level's tutorial again while the level plays; false when it has none, one is running, or
    /// the board is busy (a shot or a power-up under way: the cannon is off until the board settles).
    /// </summary>
    public bool ReplayTutorial()
    {
        if (!CanReplay) return false;
        var template = TemplateFor(CurrentLevelIndex());
        if (template == null) return false;
        if (activeOnboardingLevel is { IsDestroyed: false } old) old.RemoveDemonstration();
        StartTutorial(template);
        return true;
    }

    /// <summary>The level has a tutorial that is not running now.</summary>
    public bool CanReplay => ActiveTutorialName == null && _phase == PanelPhase.Hidden
        && GameState.Instance is { CurrentGameState: EGameState.Started }
        && GlobalReferences.Instance?.cannonHandler is { cannonActive: true }
        && TemplateFor(CurrentLevelIndex()) != null;

    void StartTutorial(OnboardingLevel template)
    {
        hasActiveOnboarding = true;
        // The screen is the tutorial's from now, not only once its panel is in: a shot taken in the
        // display delay would still be merging when the tutorial gives the cannon back.
        isOnboardingActive = true;
        GlobalReferences.Instance?.cannonHandler?.SetCannonActive(false);
        var copy = template.InitializeOnboarding();
        activeOnboardingLevel = copy;
        if (_headerTxt != null) _headerTxt.Text = copy.headerText;
        if (_descriptionText != null) _descriptionText.Text = copy.descriptionText;
        if (_topHeaderText != null)
        {
            _topHeaderText.Text = copy.topHeaderText;
            _topHeaderText.Transform.Parent?.GameObject.SetActive(!string.IsNullOrEmpty(copy.topHeaderText));
        }
    }

    static int CurrentLevelIndex() => GlobalReferences.Instance?.levelManager?.levelIndex ?? -1;

    public void ShowOnboardingPanel(Action? OnComplete, string? header, string? description)
    {
        if (header != null && _headerTxt != null) _headerTxt.Text = header;
        if (description != null && _descriptionText != null) _descriptionText.Text = description;
        _onboardingUI?.SetActive(true);
        isOnboardingActive = true;
        GlobalReferences.Instance?.cannonHandler?.SetCannonActive(false);
        _phase = PanelPhase.FadingIn;
        _onShown = OnComplete;
        var overlay = _onboardingOverlayGroup;
        if (overlay != null)
        {
            overlay.GameObject.SetActive(true);
            overlay.DOKillGroup();
            overlay.FadeAlpha(1f, _fadeTime).OnComplete(PanelShown);
        }
        else PanelShown();
        _continueTween?.PlaySequence();
    }

    void PanelShown()
    {
        if (_onboardingOverlayGroup is { } overlay)
        {
            overlay.Interactable = true;
            overlay.BlocksRaycasts = true;
        }
        _phase = PanelPhase.Shown;
        var done = _onShown;
        _onShown = null;
        done?.Invoke();
    }

    public void HideOnboardingPanel(Action? OnComplete)
    {
        _phase = PanelPhase.FadingOut;
        _onHiddenOnce = OnComplete;
        var overlay = _onboardingOverlayGroup;
        if (overlay != null)
        {
            overlay.Interactable = false;
            overlay.DOKillGroup();
            overlay.FadeAlpha(0f, _fadeTime).OnComplete(PanelHidden);
        }
        else PanelHidden();
    }

    void PanelHidden()
    {
        var overlay = _onboardingOverlayGroup;
        if (overlay != null)
        {
            overlay.Interactable = false;
            overlay.BlocksRaycasts = false;
        }
        _onboardingUI?.SetActive(false);
        _phase = PanelPhase.Hidden;
        OnHidden?.Invoke();
        var done = _onHiddenOnce;
        _onHiddenOnce = null;
        done?.Invoke();
        overlay?.GameObject.SetActive(false);
    }

    /// <summary>The continue button: acts only while the panel is fully in, so repeated presses hide it once.</summary>
    public void OnContinuePressed()
    {
        if (_phase != PanelPhase.Shown) return;
        HideOnboardingPanel(null);
    }

    public bool HoldsScreen => !IsDestroyed && isOnboardingActive;
    public Transform? TutorialCloudCentre => activeOnboardingLevel is { IsDestroyed: false } level ? level.centerPivotTrans : null;
    public void TutorialBallShot(JellyController ball) => activeOnboardingLevel?.OnBallShot(ball);
    public void LevelWon()
    {
        if (OnboardingData.Instance is { } gate) gate.ShowOnboarding = true;
    }

    /// <summary>The settings switch: saved at once, read by the next level start.</summary>
    public void SetOnboardingEnabled(bool state)
    {
        SaveManager.SaveInt(KEY_ONBOARDING, state ? 0 : 1);
        showOnboarding = state;
    }

    /// <summary>The saved switch, for controls that show it before any manager exists.</summary>
    public static bool SavedEnabled() => SaveManager.LoadInt(KEY_ONBOARDING, 0) == 0;
}

static class OnboardingTweens
{
    /// <summary>Stops a fade still running on the group, so a new one does not fight it.</summary>
    public static void DOKillGroup(this CanvasGroup group) => group.Engine.Tweens.Kill(group);
}
