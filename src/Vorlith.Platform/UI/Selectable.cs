namespace Vorlith.Platform;

public enum SelectableState { Normal, Pressed, Disabled }

/// <summary>
/// Base of the controls the pointer presses (buttons, sliders): the interactable flag, and a tint on the
/// target graphic for the normal, pressed and disabled states (applied at once, and every late update).
/// </summary>
/// <remarks>
/// A control is interactable when its flag is on, it is active and enabled, and no canvas group above it
/// has Interactable off. A control that is not interactable still stops the pointer: what is below
/// gets nothing.
/// </remarks>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) IsPressed = false;
            ApplyTint();
        }
    }

    /// <summary>The graphic the state tint goes on; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Pressed and not yet released.</summary>
    public bool IsPressed { get; private set; }

    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(this);

    public SelectableState State => !IsInteractable() ? SelectableState.Disabled : IsPressed ? SelectableState.Pressed : SelectableState.Normal;

    public Color CurrentTint => State switch
    {
        SelectableState.Disabled => DisabledColor,
        SelectableState.Pressed => PressedColor,
        _ => NormalColor,
    };

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        ApplyTint();
    }

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        if (TargetGraphic is { IsDestroyed: false } g) g.Tint = NormalColor;
    }

    // A group above may change its interactable flag at any time; the tint follows each frame.
    protected internal override void LateUpdate() => ApplyTint();

    protected void ApplyTint()
    {
        if (GameObject == null) return;
        if (TargetGraphic is { IsDestroyed: false } g) g.Tint = CurrentTint;
    }
}
