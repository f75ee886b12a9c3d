using System.Collections;
using System.Numerics;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Feedback;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// The settings popup: opened by the gear button, it holds the cannon and the power-ups while open,
/// flips the saved switches and lists the credits with their links.
/// </summary>
public sealed class SettingsHandler : Component, ICannonHold
{
    public const float OPEN_DURATION = 0.3f;
    public const float CLOSE_DURATION = 0.2f;
    public const int SETUP_FRAMES = 3;

    /// <summary>Whether the game has settings at all.</summary>
    public bool _enableSettings = true;
    /// <summary>True while the popup is open; the cannon stays off meanwhile.</summary>
    public bool settingPopupIsActive;
    /// <summary>The backdrop (blocks the pointer) and the panel on it.</summary>
    public GameObject? _settingScreen;
    public Transform? _panel;
    public ButtonAnimator? _openSettingsButton;
    public ButtonAnimator? _closeButton;
    /// <summary>The sound-effects switch (named so for the layout it came from).</summary>
    public SettingButton? _musicBttn;
    /// <summary>The vibration switch.</summary>
    public SettingButton? _haptic;
    /// <summary>The music switch.</summary>
    public SettingButton? _backgroundMusicBttn;
    /// <summary>Sliding switches of another layout; the game does not wire them.</summary>
    public SettingsToggle? _musicToggle, _sfxToggle, _hapticToggle;
    public AttributionDataSO? _attributionDataSo;
    public GameObject? _attributionSection;
    public RectTransform? _scrollContentTransform;
    /// <summary>Template of one credit line; carries an <see cref="AttributionLabel"/>.</summary>
    public Prefab? _attributionLabelTemplate;
    /// <summary>Height given to each credit line in the list.</summary>
    public float _attributionLineHeight = 200f;
    /// <summary>
    /// Whether power-ups may be used now; opening is refused when not. Null allows it. The power-up
    /// manager's flag belongs here; until it exists the scene wires the cannon's state, which that flag follows.
    /// </summary>
    public Func<bool>? _powerupsUsable;
    /// <summary>
    /// The panel's size and the room kept round it: on a window too short (or narrow) for it, the panel
    /// shrinks to fit, so its close button is always on screen.
    /// </summary>
    public Vector2 _panelSize;
    public float _fitMargin = 40f;

    readonly Action _open;
    readonly Action _close;
    readonly Action _opened;
    bool _wired;
    bool _opening;

    public SettingsHandler()
    {
        _open = () => ShowSettingPanel(true);
        _close = () => ShowSettingPanel(false);
        _opened = () => _opening = false;
    }

    /// <summary>The cannon stays off while the popup is open.</summary>
    public bool HoldsCannon => settingPopupIsActive;

    /// <summary>The gear button was wired (the set-up routine ran).</summary>
    public bool IsWired => _wired;

    /// <summary>Called by the start-up. Shows the gear exactly when settings are enabled.</summary>
    public void Init()
    {
        if (_enableSettings) StartCoroutine(SetUp());
        if (_openSettingsButton != null) _openSettingsButton.GameObject.SetActive(_enableSettings);
    }

    IEnumerator SetUp()
    {
        for (int i = 0; i < SETUP_FRAMES; i++) yield return null;
        if (_wired) yield break;
        _wired = true;
        _openSettingsButton?.AddOnClickEvent(_open);
        _closeButton?.AddOnClickEvent(_close);
        WireButtons();
        BuildCredits();
    }

    void WireButtons()
    {
        var audio = AudioManager.Instance;
        foreach (var b in new[] { _musicBttn, _haptic, _backgroundMusicBttn })
            if (b?.animBttn != null) b.animBttn.AddOnClickEvent(b.ToggleButtonClicked);
        // Shown as they are before listening, so showing them saves nothing.
        if (audio?.SfxEnabled ?? true) _musicBttn?.ToggleButtonClicked();
        if (HapticsHandler.IsHapticEnabled) _haptic?.ToggleButtonClicked();
        if (audio?.MusicEnabled ?? true) _backgroundMusicBttn?.ToggleButtonClicked();
        _musicBttn?.OnToggled.AddListener(on => AudioManager.Instance?.ToggleSfxStatus(on));
        _haptic?.OnToggled.AddListener(HapticsHandler.ToggleHaptic);
        _backgroundMusicBttn?.OnToggled.AddListener(on => AudioManager.Instance?.ToggleMusicStatus(on));
    }

    void BuildCredits()
    {
        var data = _attributionDataSo?.AllAttributionData;
        if (data == null || data.Count == 0 || _scrollContentTransform == null || _attributionLabelTemplate == null)
        {
            _attributionSection?.SetActive(false);
            return;
        }
        _attributionSection?.SetActive(true);
        for (int i = 0; i < data.Count; i++)
        {
            var obj = _attributionLabelTemplate.Instantiate(_scrollContentTransform.Transform);
            if (obj.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchorMin = new Vector2(0f, 1f);
                rect.AnchorMax = Vector2.One;
                rect.Pivot = new Vector2(0.5f, 1f);
                rect.SizeDelta = new Vector2(0f, _attributionLineHeight);
                rect.AnchoredPosition = new Vector2(0f, -i * _attributionLineHeight);
            }
            obj.GetComponent<AttributionLabel>()?.Init(data[i]);
        }
        _scrollContentTransform.SizeDelta = new Vector2(_scrollContentTransform.SizeDelta.X, data.Count * _attributionLineHeight);
    }

    /// <summary>The popup may open now: power-ups usable and no out-of-moves offer showing.</summary>
    public bool CanOpen()
    {
        if (_powerupsUsable != null && !_powerupsUsable()) return false;
        return GlobalReferences.Instance?.uIManager?.ReviveStatus() != true;
    }

    protected override void Update()
    {
        // A refused press wiggles the gear instead of squashing it.
        if (_wired && _openSettingsButton != null && !settingPopupIsActive) _openSettingsButton.SetClickable(CanOpen());
    }

    protected override void LateUpdate()
    {
        // Follows the window while open (it can be resized).
        if (settingPopupIsActive && !_opening && _panel != null) _panel.LocalScale = new Vector3(FitScale());
    }

    /// <summary>The panel's scale when fully open: 1, or less on a window it would not fit.</summary>
    public float FitScale()
    {
        if (_panelSize.X <= 0f || _panelSize.Y <= 0f || _panel?.Parent?.GameObject.GetComponent<RectTransform>() is not { } room) return 1f;
        var size = room.Size;
        float fit = MathF.Min((size.X - 2f * _fitMargin) / _panelSize.X, (size.Y - 2f * _fitMargin) / _panelSize.Y);
        return fit > 0f ? MathF.Min(1f, fit) : 1f;
    }

    public void ShowSettingPanel(bool canShow)
    {
        if (canShow && (settingPopupIsActive || !CanOpen())) return;
        if (!canShow && !settingPopupIsActive) return;
        settingPopupIsActive = canShow;
        GlobalReferences.Instance?.cannonHandler?.SetCannonActive(!canShow);
        var panel = _panel;
        if (canShow)
        {
            _settingScreen?.SetActive(true);
            if (panel == null) return;
            panel.GameObject.SetActive(true);
            panel.DOKill();
            panel.LocalScale = Vector3.Zero;
            _opening = true;
            panel.DOScale(FitScale(), OPEN_DURATION).SetEase(Ease.OutBack).OnComplete(_opened).OnKill(_opened);
            return;
        }
        if (panel == null)
        {
            _settingScreen?.SetActive(false);
            return;
        }
        panel.DOKill();
        _opening = true;
        panel.DOScale(0f, CLOSE_DURATION).SetEase(Ease.InBack).OnComplete(() =>
        {
            _opening = false;
            // Opened again before the close finished: stay open.
            if (settingPopupIsActive) return;
            panel.GameObject.SetActive(false);
            _settingScreen?.SetActive(false);
        });
    }
}

/// <summary>An on/off button of the popup: a press flips it, shows the state and tells its listeners.</summary>
public sealed class SettingButton : Component
{
    public ButtonAnimator? animBttn;
    /// <summary>The picture that shows the state.</summary>
    public Image? bttnImage;
    /// <summary>Pictures of the two states; when not set the image keeps its picture and takes the colours.</summary>
    public Sprite? onState, offState;
    public Color _onColor = Color.White, _offColor = Color.White;
    /// <summary>The knob that sits right when on and left when off, and where.</summary>
    public RectTransform? _knob;
    public float _knobOnX, _knobOffX;
    /// <summary>Says "ON" or "OFF", on the side the knob has left free.</summary>
    public TextLabel? _stateLabel;
    public float _labelOnX, _labelOffX;
    public string _onText = "ON", _offText = "OFF";
    /// <summary>The starting state, normally off.</summary>
    public bool _isSettingOn;
    public readonly UiEvent<bool> OnToggled = new();
    bool _isClicked;

    public bool IsSettingOn => _isSettingOn;

    protected override void Awake() => Show();

    public void ToggleButtonClicked()
    {
        if (_isClicked) return;
        _isSettingOn = !_isSettingOn;
        UpdateStatus();
    }

    public void UpdateStatus()
    {
        _isClicked = false;
        OnToggled.Invoke(_isSettingOn);
        Show();
    }

    void Show()
    {
        if (bttnImage != null)
        {
            var picture = _isSettingOn ? onState : offState;
            if (picture != null) bttnImage.Sprite = picture;
            bttnImage.Color = _isSettingOn ? _onColor : _offColor;
        }
        if (_knob != null) _knob.AnchoredPosition = new Vector2(_isSettingOn ? _knobOnX : _knobOffX, _knob.AnchoredPosition.Y);
        if (_stateLabel == null) return;
        _stateLabel.Text = _isSettingOn ? _onText : _offText;
        _stateLabel.RectTransform.AnchoredPosition = new Vector2(_isSettingOn ? _labelOnX : _labelOffX, _stateLabel.RectTransform.AnchoredPosition.Y);
    }
}

/// <summary>A sliding on/off switch: the handle slides across, and the change is told when it arrives.</summary>
public sealed class SettingsToggle : Component
{
    public Button? _button;
    public RectTransform? _toggleHandleTransform;
    public bool _isSettingOn;
    public float _handleOnPosition = 37.5f;
    public float _handleOffPosition = -37.5f;
    public float _tweenDuration = 0.2f;
    public readonly UiEvent<bool> OnToggled = new();
    bool _isClicked;

    public bool IsSettingOn => _isSettingOn;

    protected override void Awake() => _button?.onClick.AddListener(ToggleButtonClicked);

    public void ToggleButtonClicked()
    {
        if (_isClicked) return;
        _isClicked = true;
        _isSettingOn = !_isSettingOn;
        var handle = _toggleHandleTransform;
        if (handle == null)
        {
            Arrived();
            return;
        }
        float to = _isSettingOn ? _handleOnPosition : _handleOffPosition;
        Engine.Tweens.To(() => handle.AnchoredPosition.X, x => handle.AnchoredPosition = new Vector2(x, handle.AnchoredPosition.Y), to, _tweenDuration)
            .SetEase(Ease.OutQuad)
            .SetTarget(handle)
            .OnComplete(Arrived);
    }

    void Arrived()
    {
        _isClicked = false;
        OnToggled.Invoke(_isSettingOn);
    }
}

/// <summary>One credit: who or what, with a phrase of the body that becomes a link.</summary>
public sealed record AttributionData(string header, string body, string link, string replacePhraseWithLink);

/// <summary>The credits list.</summary>
public sealed class AttributionDataSO
{
    public AttributionData[] _allAttributionData = Array.Empty<AttributionData>();
    public AttributionData? _demoData;
    public IReadOnlyList<AttributionData> AllAttributionData => _allAttributionData;
}

/// <summary>One line of the credits: a header and a body whose link phrase opens the link when tapped.</summary>
public sealed class AttributionLabel : Component, IPointerClickHandler
{
    public const string LinkColor = "blue";

    public TextLabel? _headerText;
    public TextLabel? _bodyText;
    /// <summary>Colour of the link phrase (a colour name or #RRGGBB).</summary>
    public string _linkColor = LinkColor;

    public void Init(AttributionData data)
    {
        if (_headerText != null) _headerText.Text = data.header + " : ";
        if (_bodyText == null) return;
        string body = data.body;
        // An empty phrase would be found everywhere: the body then stays plain.
        if (!string.IsNullOrEmpty(data.replacePhraseWithLink))
            body = body.Replace(data.replacePhraseWithLink,
                "<link=" + data.link + "><color=" + _linkColor + ">" + data.replacePhraseWithLink + "</color></link>", StringComparison.Ordinal);
        _bodyText.RichText = true;
        _bodyText.Text = body;
    }

    /// <summary>A tap on a link phrase opens its address (if it is a web address).</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (_bodyText != null && _bodyText.TryGetLinkAt(eventData.Position, out var link)) Links.Open(Engine, link);
    }
}
