using Vorlith.Platform;

namespace Vorlith.Tests;

/// <summary>
/// What the window would draw this frame and in which order, read headless: the cameras and
/// renderers, the interface's draw list, and the passes the renderer runs them in.
/// </summary>
public sealed class FrameDrawing
{
    readonly RenderList _list = new();
    readonly List<UiDrawItem> _items = new();

    public DrawOrder Order { get; } = new();
    public RenderList Renderers => _list;
    public IReadOnlyList<UiDrawItem> Items => _items;

    /// <summary>Collects and plans the current frame of the harness's engine.</summary>
    public FrameDrawing Plan(GameHarness h)
    {
        _list.Collect(h.Engine);
        EventSystem.For(h.Engine).CollectDrawList(_items);
        Order.Plan(_list.Cameras, _items);
        return this;
    }

    /// <summary>Visible interface items over the rectangle (screen pixels, bottom-left origin) drawn in a pass after the renderer's.</summary>
    public IEnumerable<UiDrawItem> InterfaceDrawnAfter(Renderer renderer, Rect over)
    {
        int step = Order.StepOf(renderer);
        var steps = Order.Steps;
        for (int i = step + 1; i < steps.Count; i++)
            if (steps[i].IsInterface)
                for (int k = steps[i].FirstItem; k < steps[i].FirstItem + steps[i].ItemCount; k++)
                    if (_items[k].Color.A > 0f && _items[k].ScreenRect.Overlaps(over)) yield return _items[k];
    }

    /// <summary>Visible interface items over the item's rectangle drawn after it.</summary>
    public IEnumerable<UiDrawItem> InterfaceDrawnAfter(int item)
    {
        var over = _items[item].ScreenRect;
        for (int k = item + 1; k < _items.Count; k++)
            if (_items[k].Color.A > 0f && _items[k].ScreenRect.Overlaps(over)) yield return _items[k];
    }

    /// <summary>Visible interface items over the rectangle, in drawing order.</summary>
    public IEnumerable<UiDrawItem> InterfaceOver(Rect over) =>
        _items.Where(i => i.Color.A > 0f && i.ScreenRect.Overlaps(over));
}
