using System.Globalization;
using Vorlith.Platform;
using Vorlith.Core;

namespace Vorlith.UI;

/// <summary>One level's icon on the level menu: lock, tick, highlight, unlock and hard-level marks and the number.</summary>
public sealed class LevelIconHandler : Component
{
    public GameObject? _lockIconObj;
    public GameObject? _clearIconObj;
    public GameObject? _activeLevelHighlightObj;
    public GameObject? _unlockIconObj;
    public GameObject? _hardIconObj;
    public TextLabel? _levelText;

    public void SetLock(bool state) => _lockIconObj?.SetActive(state);
    public void SetHardIcon(bool state) => _hardIconObj?.SetActive(state);
    public void SetHighlight(bool state) => _activeLevelHighlightObj?.SetActive(state);
    public void SetUnlockIcon(bool state) => _unlockIconObj?.SetActive(state);
    public void SetClearIcon(bool state) => _clearIconObj?.SetActive(state);
    public void SetLevelText(bool state) => _levelText?.GameObject.SetActive(state);

    public void SetLevelText(bool state, string text)
    {
        if (_levelText == null) return;
        _levelText.Text = text;
        _levelText.GameObject.SetActive(state);
    }

    public bool IsLocked => _lockIconObj is { ActiveSelf: true };
    public bool IsCleared => _clearIconObj is { ActiveSelf: true };
    public bool IsHighlighted => _activeLevelHighlightObj is { ActiveSelf: true };
    public bool IsHard => _hardIconObj is { ActiveSelf: true };
    public string LevelText => _levelText?.Text ?? "";
}

/// <summary>
/// The level menu between levels, and what builds the level at every scene start: at once when no
/// menu is due (pressing start for any level but the first), else when the player presses play.
/// </summary>
public sealed class LevelSelectionUIManager : Component
{
    public const float TARGETS_DELAY_AFTER_PLAY = 0.5f;
    public const float MENU_FADE_DURATION = 0.3f;

    public LevelIconHandler? _activeLevel;
    public LevelIconHandler? _nextLevel;
    public TweenAnimationManager? _unlockTween;
    public TweenAnimationManager? _menuExitTween;
    /// <summary>The menu's root, shown or hidden as a whole.</summary>
    public GameObject? _menuPanel;
    /// <summary>The menu's group; faded out after play when no exit sequence is set.</summary>
    public CanvasGroup? _menuCanvasGroup;
    public Button? _playButton;
    bool _levelInit;
    int _activeLevelIndex;

    /// <summary>Raised once the menu has left the screen after play (the scene wires the start page to it).</summary>
    public readonly UiEvent onMenuClosed = new();

    public int ActiveLevelIndex => _activeLevelIndex;
    public bool LevelInit => _levelInit;
    public bool IsMenuShown => _menuPanel is { ActiveSelf: true };

    protected override void Start()
    {
        GameEvents.Instance?.OnInitializationCompleted.AddListener(InitializeLevels);
        _playButton?.onClick.AddListener(Play);
    }

    protected override void OnDestroy()
    {
        if (GameEvents.Instance is { IsDestroyed: false } hub) hub.OnInitializationCompleted.RemoveListener(InitializeLevels);
        _playButton?.onClick.RemoveListener(Play);
    }

    public void InitializeLevels()
    {
        var lm = GlobalReferences.Instance?.levelManager;
        var holder = LevelSelectionDataHolder.Instance;
        if (lm == null) return;
        int i = lm.levelIndex;
        bool showMenu = holder == null || holder.showMenu;
        if (!showMenu || i == 0)
        {
            lm.LoadLevelData();
            if (i != 0) GlobalReferences.Instance?.startUIManager?.LeaveUnseen();
            else ShowMenu(false);
            GlobalReferences.Instance?.levelTargetDataController?.Init(0f);
            return;
        }

        ShowMenu(true);
        bool cleared = holder != null && holder.isLevelCleared;
        int a = cleared ? i - 1 : i;
        _activeLevelIndex = a;
        _activeLevel?.SetLevelText(true, Number(a + 1));
        _nextLevel?.SetLevelText(true, Number(a + 2));
        if (IsHardLevel(lm, a)) _activeLevel?.SetHardIcon(true);
        _activeLevel?.SetLock(false);
        _activeLevel?.SetHighlight(true);
        if (holder != null) holder.showMenu = false;
        if (!cleared) return;
        holder!.isLevelCleared = false;
        _activeLevel?.SetClearIcon(true);
        _nextLevel?.SetHighlight(true);
        if (IsHardLevel(lm, a + 1)) _nextLevel?.SetHardIcon(true);
        _unlockTween?.PlaySequence();
    }

    /// <summary>The menu's play button; only the first press acts.</summary>
    public void Play()
    {
        if (_levelInit) return;
        _levelInit = true;
        if (_menuExitTween != null) _menuExitTween.PlaySequence();
        else CloseMenu();
        GlobalReferences.Instance?.levelManager?.LoadLevelData();
        GlobalReferences.Instance?.levelTargetDataController?.Init(TARGETS_DELAY_AFTER_PLAY);
    }

    /// <summary>Hides the menu and reports it closed; the exit sequence's end calls it too.</summary>
    public void CloseMenu()
    {
        if (_menuCanvasGroup is { IsDestroyed: false } group)
        {
            group.Interactable = false;
            group.FadeAlpha(0f, MENU_FADE_DURATION).OnComplete(MenuClosed);
        }
        else
        {
            MenuClosed();
        }
    }

    void MenuClosed()
    {
        ShowMenu(false);
        onMenuClosed.Invoke();
    }

    void ShowMenu(bool show)
    {
        if (_menuPanel == null) return;
        _menuPanel.SetActive(show);
        if (show && _menuCanvasGroup != null)
        {
            _menuCanvasGroup.Alpha = 1f;
            _menuCanvasGroup.Interactable = true;
        }
    }

    /// <summary>Is there a template at this index, and is it marked hard?</summary>
    static bool IsHardLevel(LevelManager lm, int levelIndex) =>
        levelIndex >= 0 && levelIndex < lm.levelsInScene.Length && lm.levelsInScene[levelIndex]?.isHardLevel == true;

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
