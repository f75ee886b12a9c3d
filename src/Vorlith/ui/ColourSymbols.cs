using System.Numerics;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// Colour-blind mode on a jelly: its colour's symbol, small and dark, above the number. Kept upright
/// and above the centre however the jelly turns; hidden while the mode is off.
/// </summary>
public sealed class JellySymbol : Component
{
    public SpriteRenderer? _renderer;
    /// <summary>The light disc behind the symbol, so it reads on every colour.</summary>
    public SpriteRenderer? _chip;
    /// <summary>The symbol of each jelly colour, by type number; null where a type has none.</summary>
    public Sprite?[] _symbols = Array.Empty<Sprite?>();
    /// <summary>The jelly's visual: the symbol sits above its centre, sized by its scale.</summary>
    public Transform? _anchor;
    public float _rise = 0.38f;
    /// <summary>In front of the sphere, like the number.</summary>
    public float _front = 0.55f;

    JellyData? _data;
    // Whether the renderers may be showing: with the mode off and both hidden, a frame reads nothing
    // but this component (a thousand jellies each frame). True at first, so the first frame sets them.
    bool _mayShow = true;

    // Place among the switches' sleeping symbols; -1 while awake.
    internal int _sleepingAt = -1;
    Accessibility? _sleepsOn;

    public static Sprite? SymbolFor(Sprite?[] symbols, JellyTypes type) =>
        (int)type >= 0 && (int)type < symbols.Length ? symbols[(int)type] : null;

    protected override void Start() => _data = GetComponentInParent<JellyData>();

    // Back to the frame when the mode comes on; the next LateUpdate shows the symbol.
    internal void WakeForMode()
    {
        _sleepingAt = -1;
        _sleepsOn = null;
        Wake();
    }

    // Put back in the stock or destroyed: off the switches' list, and awake when it comes back, so it
    // looks at the mode again on its first frame.
    protected override void OnDisable()
    {
        if (_sleepsOn != null) _sleepsOn.ForgetSleepingSymbol(this);
        WakeForMode();
    }

    protected override void LateUpdate()
    {
        if (_renderer == null || _anchor == null) return;
        var sprite = Accessibility.Instance is { ColorBlind: true } && _data != null ? SymbolFor(_symbols, _data.jellyType) : null;
        bool on = sprite != null;
        if (!on && !_mayShow) return;
        _mayShow = on;
        if (_renderer.Enabled != on) _renderer.Enabled = on;
        if (_chip != null && _chip.Enabled != on) _chip.Enabled = on;
        if (!on)
        {
            // Hidden with the mode off: nothing to do until the switch wakes it (a thousand jellies a frame).
            if (Accessibility.Instance is { ColorBlind: false } switches)
            {
                switches.AddSleepingSymbol(this);
                _sleepsOn = switches;
                Sleep();
            }
            return;
        }
        if (_renderer.Sprite != sprite) _renderer.Sprite = sprite!;
        float scale = MathF.Abs(_anchor.LossyScale.X);
        Transform.Position = _anchor.Position + new Vector3(0f, _rise * scale, -_front * scale);
        Transform.Rotation = Quaternion.Identity;
    }
}

/// <summary>Colour-blind mode on a target badge: the symbol of the badge's colour in its corner.</summary>
public sealed class BadgeSymbol : Component
{
    /// <summary>The badge's colour disc, whose colour says the type.</summary>
    public Image? _icon;
    /// <summary>The badge colour of each jelly type, by type number, and the symbol of each.</summary>
    public Color[] _colours = Array.Empty<Color>();
    public Sprite?[] _symbols = Array.Empty<Sprite?>();
    /// <summary>The light disc that carries the symbol; shown and hidden with it.</summary>
    public Image? _chip;
    public Image? _symbol;

    protected override void LateUpdate()
    {
        if (_icon == null || _symbol == null || _chip == null) return;
        var sprite = Accessibility.Instance is { ColorBlind: true } ? JellySymbol.SymbolFor(_symbols, TypeOfColour(_icon.Color)) : null;
        bool on = sprite != null;
        if (_chip.GameObject.ActiveSelf != on) _chip.GameObject.SetActive(on);
        if (on && _symbol.Sprite != sprite) _symbol.Sprite = sprite;
    }

    /// <summary>The jelly type whose badge colour this is; None for the others.</summary>
    JellyTypes TypeOfColour(Color colour)
    {
        for (int i = 0; i < _colours.Length; i++)
            if (_colours[i] == colour) return (JellyTypes)i;
        return JellyTypes.None;
    }
}

/// <summary>Colour-blind mode on a refused aim: a cross where the line ends, not only the warning colour.</summary>
public sealed class RefusedAimMark : Component
{
    public CannonHandler? _cannon;
    public SpriteRenderer? _renderer;
    /// <summary>In front of the jellies.</summary>
    public float _front = -1.2f;

    protected override void LateUpdate()
    {
        if (_cannon == null || _renderer == null) return;
        var line = _cannon._trajactoryLineRenderer;
        bool on = Accessibility.Instance is { ColorBlind: true } && _cannon.IsAiming && !_cannon.IsValidAim
            && line != null && line.PositionCount >= 2;
        if (_renderer.Enabled != on) _renderer.Enabled = on;
        if (!on) return;
        var end = line!.GetPosition(line.PositionCount - 1);
        Transform.Position = end with { Z = _front };
    }
}

/// <summary>
/// A settings switch for one accessibility mode: shows the mode's state when the popup is built and
/// whenever it changed elsewhere, and a press switches the mode (saved).
/// </summary>
public sealed class AccessibilitySwitch : Component
{
    public enum Which { ColorBlind, ReducedMotion }

    public Which _which;
    SettingButton? _button;

    protected override void Start()
    {
        _button = GetComponent<SettingButton>();
        if (_button == null) return;
        _button.animBttn?._onClickEvents.AddListener(_button.ToggleButtonClicked);
        _button.OnToggled.AddListener(Set);
        LateUpdate();
    }

    bool Current => Accessibility.Instance is { } a && (_which == Which.ColorBlind ? a.ColorBlind : a.ReducedMotion);

    void Set(bool on)
    {
        if (Accessibility.Instance is not { } a || Current == on) return;
        if (_which == Which.ColorBlind) a.SetColorBlind(on);
        else a.SetReducedMotion(on);
    }

    protected override void LateUpdate()
    {
        if (_button == null || _button.IsSettingOn == Current) return;
        _button._isSettingOn = Current;
        _button.UpdateStatus();
    }
}
