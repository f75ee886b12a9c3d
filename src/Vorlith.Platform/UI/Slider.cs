using System.Numerics;

namespace Vorlith.Platform;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between MinValue and MaxValue set by pressing or dragging along the slider.
/// The fill rectangle's anchors (or, for a Filled image, its fill amount) and the handle's anchors follow the value.
/// </summary>
/// <remarks>
/// The pointer maps onto the drag area (by default the handle's parent, else the slider's own rectangle).
/// Pressing on the handle keeps the grab offset so the handle does not jump. Values are clamped, rounded
/// with WholeNumbers, and onValueChanged is raised only when the value actually changes.
/// </remarks>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    float _min;
    float _max = 1f;
    float _value;
    bool _whole;
    Vector2 _grabOffset;

    /// <summary>Raised with the new value whenever it changes, by the pointer or by code.</summary>
    public readonly UiEvent<float> onValueChanged = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    /// <summary>The rectangle the pointer position is read against.</summary>
    public RectTransform? DragArea { get; set; }

    public float MinValue
    {
        get => _min;
        set { if (float.IsFinite(value)) { _min = value; Set(_value, true); } }
    }

    public float MaxValue
    {
        get => _max;
        set { if (float.IsFinite(value)) { _max = value; Set(_value, true); } }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set { _whole = value; Set(_value, true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>0 at MinValue, 1 at MaxValue.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : MathX.Clamp01((_value - _min) / (_max - _min));
        set { if (float.IsFinite(value)) Value = MathX.Lerp(_min, _max, MathX.Clamp01(value)); }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    void Set(float value, bool notify)
    {
        if (!float.IsFinite(value)) return;
        float v = Clamp(value);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        if (GameObject == null) return;
        float n = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (FillRect is { IsDestroyed: false } fill)
        {
            if (fill.GetComponent<Image>() is { Type: ImageType.Filled } img)
                img.FillAmount = n;
            else
            {
                fill.AnchorMin = With(fill.AnchorMin, axis, Reversed ? 1f - n : 0f);
                fill.AnchorMax = With(fill.AnchorMax, axis, Reversed ? 1f : n);
            }
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            float p = Reversed ? 1f - n : n;
            handle.AnchorMin = With(handle.AnchorMin, axis, p);
            handle.AnchorMax = With(handle.AnchorMax, axis, p);
        }
    }

    static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    RectTransform Area()
    {
        if (DragArea is { IsDestroyed: false } a) return a;
        if (HandleRect is { IsDestroyed: false } h && h.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } p) return p;
        return GetComponent<RectTransform>() ?? Canvas.EnsureRect(GameObject);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        base.OnPointerDown(eventData);
        _grabOffset = Vector2.Zero;
        if (HandleRect is { IsDestroyed: false } h && h.ScreenRect.Contains(eventData.Position))
            _grabOffset = eventData.Position - h.ScreenRect.Center;
        else
            UpdateDrag(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        UpdateDrag(eventData.Position);
    }

    void UpdateDrag(Vector2 screen)
    {
        var r = Area().ScreenRect;
        var p = screen - _grabOffset;
        float t = Horizontal
            ? (r.Width > 0f ? (p.X - r.X) / r.Width : 0f)
            : (r.Height > 0f ? (p.Y - r.Y) / r.Height : 0f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    protected internal override void Start() => UpdateVisuals();
}
