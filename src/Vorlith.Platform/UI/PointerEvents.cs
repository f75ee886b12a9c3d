using System.Numerics;

namespace Vorlith.Platform;

/// <summary>The pointer went down on this object (or a child without a handler of its own).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>The pointer that went down on this object came up, wherever it is now.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>The pointer went down and came up on this object without a drag taking it away.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>Pressed on this object's drag target: a chance to turn off the drag threshold.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }

/// <summary>The pointer moved past the drag threshold after going down here.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }

/// <summary>The pointer moved during a drag that started here.</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }

/// <summary>The pointer came up at the end of a drag that started here.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>One graphic under the pointer. Order is its place in the frame's drawing: higher is nearer the top.</summary>
public readonly record struct UiHit(Graphic Graphic, Canvas Canvas, int SortOrder, int Order, Vector2 ScreenPosition)
{
    public GameObject GameObject => Graphic.GameObject;
}

/// <summary>
/// The pointer as handlers see it; one object per event system, reused every event.
/// Positions are screen pixels, origin bottom-left.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(EventSystem system) => EventSystem = system;

    public EventSystem EventSystem { get; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The topmost graphic when the pointer went down (Graphic is null when there was none).</summary>
    public UiHit PressRaycast { get; internal set; }
    /// <summary>The topmost graphic at the latest test (down or up).</summary>
    public UiHit CurrentRaycast { get; internal set; }
    /// <summary>The object whose handlers got the press; null once a drag elsewhere took it away.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object whose handlers get the drag.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>Turn off in OnInitializePotentialDrag to drag from the first movement (sliders do).</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Still a click if released over the pressed object.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Always 0: the left button, or the first finger.</summary>
    public int Button => 0;
}
