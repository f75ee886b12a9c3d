using Vorlith.Platform;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Jellies;
using Vorlith.PowerUps;
using Vorlith.UI;

namespace Vorlith.Onboarding;

/// <summary>The switch that turns tutorials on and off: a button whose label says the saved state; a press flips it.</summary>
public sealed class TutorialSwitch : Component
{
    public const string ON_TEXT = "Tutorials: On";
    public const string OFF_TEXT = "Tutorials: Off";

    public Button? _button;
    public TextLabel? _label;
    public Image? _face;
    public Color _onColor = Color.White;
    public Color _offColor = Color.White;

    bool _shown;
    readonly Action _flip;

    public TutorialSwitch() => _flip = Flip;

    protected override void Start()
    {
        _button?.onClick.AddListener(_flip);
        Show(OnboardingManager.SavedEnabled());
    }

    protected override void OnDestroy() => _button?.onClick.RemoveListener(_flip);

    /// <summary>Tutorials are on as far as this switch shows.</summary>
    public bool IsOn => _shown;

    public void Flip()
    {
        bool state = !OnboardingManager.SavedEnabled();
        if (OnboardingManager.Instance is { IsDestroyed: false } manager) manager.SetOnboardingEnabled(state);
        else SaveManager.SaveInt(OnboardingManager.KEY_ONBOARDING, state ? 0 : 1);
        Show(state);
    }

    void Show(bool on)
    {
        _shown = on;
        if (_label != null) _label.Text = on ? ON_TEXT : OFF_TEXT;
        if (_face != null) _face.Color = on ? _onColor : _offColor;
    }
}

/// <summary>Shows its button while the level being played has a tutorial that could run now; a press shows it again.</summary>
public sealed class TutorialReplayButton : Component
{
    public Button? _button;
    public GameObject? _face;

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
