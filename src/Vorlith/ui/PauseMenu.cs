using Corvani;
using Vorlith.Core;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// The pause overlay: Esc, P or the gamepad's start button opens it, and so does the window losing
/// the focus. While it is open the engine's time scale is 0, so physics, scaled tweens and timed waits
/// stand still, and the gesture detector is off, so nothing reaches the cannon. Esc never quits: quitting
/// is a button here, and it asks first.
/// </summary>
/// <remarks>
/// The game state is left alone (Started stays Started): returning from the Paused state would raise
/// the game-start event again, which starts the cannon and reports a level start a second time.
/// </remarks>
public sealed class PauseMenu : Component
{
    /// <summary>Seconds the overlay takes to fade in or out (real time: the game's time stands still).</summary>
    public float _fadeDuration = 0.15f;
    public GameObject? _panel;
    public CanvasGroup? _group;
    /// <summary>The card with the choices, and the card that asks before quitting.</summary>
    public GameObject? _menuCard;
    public GameObject? _confirmCard;
    public Button? _resumeButton;
    public Button? _restartButton;
    public Button? _levelMenuButton;
    public Button? _quitButton;
    public Button? _quitConfirmButton;
    public Button? _quitCancelButton;
    /// <summary>Opens the settings popup (closing the overlay first); the accessibility switches live there.</summary>
    public Button? _settingsButton;
    public SettingsHandler? _settings;
    public Button? _colorBlindButton;
    public Button? _reducedMotionButton;
    public TextLabel? _colorBlindLabel;
    public TextLabel? _reducedMotionLabel;
    public MobileInputManager? _gestures;
    /// <summary>What the two switches say, followed by ": on" or ": off".</summary>
    public string _colorBlindText = "Colour symbols";
    public string _reducedMotionText = "Reduced motion";

    public static string ToggleText(string what, bool on) => what + (on ? ": on" : ": off");

    bool _paused;
    bool _hadFocus;
    float _savedTimeScale = 1f;
    float _alpha;

    public bool IsPaused => _paused;
    public bool IsAskingToQuit => _paused && _confirmCard is { ActiveSelf: true };

    protected override void Awake()
    {
        _resumeButton?.onClick.AddListener(Resume);
        _restartButton?.onClick.AddListener(RestartLevel);
        _levelMenuButton?.onClick.AddListener(OpenLevelMenu);
        _quitButton?.onClick.AddListener(AskToQuit);
        _quitConfirmButton?.onClick.AddListener(QuitGame);
        _quitCancelButton?.onClick.AddListener(CancelQuit);
        _settingsButton?.onClick.AddListener(OpenSettings);
        _colorBlindButton?.onClick.AddListener(ToggleColorBlind);
        _reducedMotionButton?.onClick.AddListener(ToggleReducedMotion);
        if (_panel != null) _panel.SetActive(false);
    }

    protected override void Update()
    {
        var input = Engine.Input;
        bool focus = input.HasFocus;
        // Only a change pauses: a window that never had the focus (a virtual screen) plays on.
        if (_hadFocus && !focus && !_paused) Pause();
        _hadFocus = focus;

        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.PadB))
        {
            if (!_paused) Pause();
            else if (IsAskingToQuit) CancelQuit();
            else Resume();
        }
        else if (input.GetKeyDown(Key.P) || input.GetKeyDown(Key.PadStart))
        {
            if (!_paused) Pause();
            else Resume();
        }
        Fade();
    }

    void Fade()
    {
        if (_group == null) return;
        float target = _paused ? 1f : 0f;
        if (_alpha == target) return;
        float step = _fadeDuration > 0f ? Engine.Time.UnscaledDeltaTime / _fadeDuration : 1f;
        _alpha = _paused ? MathF.Min(1f, _alpha + step) : MathF.Max(0f, _alpha - step);
        _group.Alpha = _alpha;
        if (!_paused && _alpha <= 0f && _panel != null) _panel.SetActive(false);
    }

    /// <summary>Opens the overlay and stops the game's time. Not while a scene is loading.</summary>
    public void Pause()
    {
        if (_paused) return;
        if (SceneLoader.Instance is { IsDestroyed: false, IsLoading: true }) return;
        _paused = true;
        _savedTimeScale = Engine.Time.TimeScale;
        Engine.Time.TimeScale = 0f;
        CancelPress();
        if (_gestures != null) _gestures.Enabled = false;
        if (_panel != null) _panel.SetActive(true);
        if (_group != null)
        {
            _group.Alpha = _alpha;
            _group.Interactable = true;
            _group.BlocksRaycasts = true;
        }
        ShowMenuCard();
        RefreshToggles();
        Logger.Log("Pause", "paused");
    }

    /// <summary>
    /// A finger down when the game pauses would lift while the detector is off, and the aim would
    /// be left hanging: it is cancelled the way a player cancels, dragged below the cannon and lifted.
    /// </summary>
    void CancelPress()
    {
        if (_gestures == null || !_gestures.IsActiveAndEnabled || !Engine.Input.MouseButton) return;
        var below = new System.Numerics.Vector3(Engine.Input.MousePosition.X, float.MinValue / 2f, 0f);
        _gestures.Report(TouchPhase.Moved, below);
        _gestures.Report(TouchPhase.Ended, below);
    }

    /// <summary>Closes the overlay; the game goes on exactly where it stood.</summary>
    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        Engine.Time.TimeScale = _savedTimeScale;
        if (_gestures != null) _gestures.Enabled = true;
        // The fade out takes no more presses.
        if (_group != null) _group.Interactable = false;
        Logger.Log("Pause", "resumed");
    }

    void RestartLevel()
    {
        Resume();
        if (LevelSelectionDataHolder.Instance is { } holder) holder.showMenu = false;
        GameManager.Instance?.ReloadScene();
    }

    void OpenLevelMenu()
    {
        Resume();
        if (LevelSelectionDataHolder.Instance is { } holder)
        {
            holder.showMenu = true;
            holder.isLevelCleared = false;
        }
        GameManager.Instance?.ReloadScene();
    }

    /// <summary>The popup holds the cannon while open, so play waits there as it does here.</summary>
    void OpenSettings()
    {
        Resume();
        _settings?.ShowSettingPanel(true);
    }

    void AskToQuit()
    {
        _menuCard?.SetActive(false);
        _confirmCard?.SetActive(true);
    }

    void CancelQuit() => ShowMenuCard();

    void ShowMenuCard()
    {
        _menuCard?.SetActive(true);
        _confirmCard?.SetActive(false);
    }

    void QuitGame()
    {
        Logger.Log("Pause", "quit from the pause menu");
        Engine.RequestQuit();
    }

    void ToggleColorBlind()
    {
        if (Accessibility.Instance is { } a) a.SetColorBlind(!a.ColorBlind);
        RefreshToggles();
    }

    void ToggleReducedMotion()
    {
        if (Accessibility.Instance is { } a) a.SetReducedMotion(!a.ReducedMotion);
        RefreshToggles();
    }

    void RefreshToggles()
    {
        var a = Accessibility.Instance;
        if (_colorBlindLabel != null) _colorBlindLabel.Text = ToggleText(_colorBlindText, a?.ColorBlind ?? false);
        if (_reducedMotionLabel != null) _reducedMotionLabel.Text = ToggleText(_reducedMotionText, a?.ReducedMotion ?? false);
    }

    // A pause that outlives its scene (a reload started elsewhere) must not leave the next one frozen.
    protected override void OnDestroy()
    {
        if (_paused) Engine.Time.TimeScale = _savedTimeScale;
    }
}
