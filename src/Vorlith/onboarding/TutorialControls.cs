/*
 * Ties two UI controls to OnboardingManager: a replay button and a settings row. The button polls
 * CanReplay on each update and shows its face only while that is true. A press on the row goes
 * through Toggle to the setting button, and its OnToggled event brings the new value to Save. Both
 * controls add their listeners in Start and remove them in OnDestroy.
 */
using Vorlith.Platform;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Jellies;
using Vorlith.PowerUps;
using Vorlith.UI;

namespace Vorlith.Onboarding;

/// <summary>Shows its button while the level being played has a tutorial that could run now; a press shows it again.</summary>
public sealed class TutorialReplayButton : Component
{
    public Button? _button;
    public GameObject? _face;

    /// <summary>
    /// Kept in a field so that RemoveListener gets the same delegate that AddListener was given.
    /// </summary>
    readonly Action _replay;

    public TutorialReplayButton() => _replay = Replay;

    protected override void Start() => _button?.onClick.AddListener(_replay);

    protected override void OnDestroy() => _button?.onClick.RemoveListener(_replay);

    protected override void Update()
    {
        bool show = OnboardingManager.Instance is { IsDestroyed: false, CanReplay: true };
        if (_face != null && _face.ActiveSelf != show) _face.SetActive(show);
    }

    void Replay() => OnboardingManager.Instance?.ReplayTutorial();
}

/// <summary>The settings popup's "Tutorials" row: shows the saved switch and saves a flip at once.</summary>
public sealed class TutorialSettingRow : Component
{
    public SettingButton? _row;

    readonly Action _toggle;
    readonly Action<bool> _save;

    public TutorialSettingRow()
    {
        _toggle = Toggle;
        _save = Save;
    }

    protected override void Start()
    {
        if (_row == null) return;
        // Set before the listeners are added, so that showing the saved value can't itself cause a
        // save.
        _row._isSettingOn = OnboardingManager.SavedEnabled();
        _row.UpdateStatus();
        _row.OnToggled.AddListener(_save);
        _row.animBttn?._onClickEvents.AddListener(_toggle);
    }

    protected override void OnDestroy()
    {
        _row?.OnToggled.RemoveListener(_save);
        _row?.animBttn?._onClickEvents.RemoveListener(_toggle);
    }

    void Toggle() => _row?.ToggleButtonClicked();

    static void Save(bool on)
    {
        if (on == OnboardingManager.SavedEnabled()) return;
        // A live manager takes the change itself. Without one the key is written directly, and
        // inverted: 0 stands for on, 1 for off.
        if (OnboardingManager.Instance is { IsDestroyed: false } manager) manager.SetOnboardingEnabled(on);
        else SaveManager.SaveInt(OnboardingManager.KEY_ONBOARDING, on ? 0 : 1);
    }
}
