using System.Numerics;

namespace Vorlith.Platform;

/// <summary>A soft shadow drawn under a panel or text: offset in canvas units (y up), colour, blur radius in canvas units.</summary>
public readonly record struct DropShadow(Vector2 Offset, Color Color, float Softness = 0f);

/// <summary>
/// Something the interface draws in a rectangle: an image, a raw texture or text. Every graphic can take
/// the pointer (<see cref="RaycastTarget"/>). The backend reads <see cref="ScreenRect"/>,
/// <see cref="EffectiveColor"/> and <see cref="ClipRect"/>, or gets all three at once from
/// <see cref="EventSystem.CollectDrawList"/>.
/// </summary>
public abstract class Graphic : Component
{
    RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    // A fade or colour tween of the graphic goes through these, made once per graphic rather than at every tween.
    Func<Color>? _colorGetter;
    Action<Color>? _colorSetter;

    /// <summary>Reads <see cref="Color"/>; the same delegate every time (a tween's getter).</summary>
    public Func<Color> ColorGetter => _colorGetter ??= () => Color;

    /// <summary>Sets <see cref="Color"/>; the same delegate every time (a tween's setter).</summary>
    public Action<Color> ColorSetter => _colorSetter ??= c => Color = c;

    /// <summary>When false the pointer passes through this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplies Color; set by a button's or slider's state (normal, pressed, disabled).</summary>
    public Color Tint { get; set; } = Color.White;

    internal override bool WantsUpdate => false;

    /// <summary>The object's rectangle, added with the graphic when missing.</summary>
    public RectTransform RectTransform => _rect is { IsDestroyed: false } r ? r : _rect = TakeRect();

    // A stocked copy's rectangle, made before the copy wakes and added at its Awake, as a new one would be.
    RectTransform? _spareRect;

    RectTransform TakeRect()
    {
        var spare = _spareRect;
        _spareRect = null;
        return Canvas.EnsureRect(GameObject, spare);
    }

    protected internal override void OnStocked()
    {
        if (_rect != null || _spareRect != null || GameObject.GetComponent<RectTransform>() != null) return;
        _spareRect = new RectTransform();
        GameObject.ReserveComponents(1);
    }

    /// <summary>The nearest canvas above, or null when this graphic lives in the world (a label over a sphere).</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(includeInactive: true);

    public Rect ScreenRect => RectTransform.ScreenRect;

    /// <summary>Colour alpha x tint alpha x the alpha of every canvas group above.</summary>
    public float EffectiveAlpha => Color.A * Tint.A * CanvasGroup.GroupAlpha(this);

    /// <summary>Colour times tint, with <see cref="EffectiveAlpha"/>.</summary>
    public Color EffectiveColor => (Color * Tint) with { A = EffectiveAlpha };

    /// <summary>The screen rectangle the masks above cut this graphic to, or null when nothing clips it.</summary>
    public Rect? ClipRect => Mask.GetClipRect(this);

    /// <summary>Does the pointer test hit this graphic at a screen point (clipping aside)?</summary>
    public virtual bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    protected internal override void Awake() => _ = RectTransform;
}
