namespace Vorlith.Platform;

/// <summary>
/// The order a frame is drawn in on the window: the base cameras by depth, then the interface canvas
/// by canvas, each overlay camera slotted in right after the canvases it draws above
/// (<see cref="Camera.OverlaySortOrder"/>; by default after all of them). The draw backend plans one
/// each frame; a test or a tool plans one headless to ask what is drawn over what. Planning allocates
/// nothing once the lists have grown.
/// </summary>
public sealed class DrawOrder
{
    /// <summary>One pass: a camera's world, or a run of the interface's draw items.</summary>
    public readonly record struct Step(Camera? Camera, int FirstItem, int ItemCount)
    {
        public bool IsInterface => Camera == null;
    }

    readonly List<Step> _steps = new();
    readonly List<Camera> _overlays = new();
    IReadOnlyList<UiDrawItem> _items = Array.Empty<UiDrawItem>();

    /// <summary>The passes, first drawn first.</summary>
    public IReadOnlyList<Step> Steps => _steps;

    /// <summary>The interface's draw list the interface steps index into.</summary>
    public IReadOnlyList<UiDrawItem> Items => _items;

    /// <summary>
    /// Plans from the cameras that draw on the window, in their drawing order (lowest depth first), and
    /// the interface's draw list (bottom first, as <see cref="EventSystem.CollectDrawList"/> gives it).
    /// The draw list is read, not copied: keep it unchanged while the plan is used.
    /// </summary>
    public void Plan(IReadOnlyList<Camera> windowCameras, IReadOnlyList<UiDrawItem> items)
    {
        ArgumentNullException.ThrowIfNull(windowCameras);
        _items = items ?? throw new ArgumentNullException(nameof(items));
        _steps.Clear();
        _overlays.Clear();
        for (int i = 0; i < windowCameras.Count; i++)
        {
            var c = windowCameras[i];
            if (!c.IsOverlay)
            {
                _steps.Add(new Step(c, 0, 0));
                continue;
            }
            // Insertion by the canvases they sit above; equal slots keep the cameras' own order.
            int j = _overlays.Count;
            _overlays.Add(c);
            while (j > 0 && _overlays[j - 1].OverlaySortOrder > c.OverlaySortOrder)
            {
                _overlays[j] = _overlays[j - 1];
                j--;
            }
            _overlays[j] = c;
        }
        int next = 0, o = 0;
        for (int i = 0; i < items.Count; i++)
            while (o < _overlays.Count && items[i].SortOrder > _overlays[o].OverlaySortOrder)
            {
                AddItems(next, i);
                next = i;
                _steps.Add(new Step(_overlays[o++], 0, 0));
            }
        AddItems(next, items.Count);
        while (o < _overlays.Count) _steps.Add(new Step(_overlays[o++], 0, 0));
    }

    void AddItems(int from, int to)
    {
        if (to > from) _steps.Add(new Step(null, from, to - from));
    }

    /// <summary>
    /// The last step that draws the renderer, so the one it shows in (a camera that draws it and sees
    /// its layer); -1 when no step draws it.
    /// </summary>
    public int StepOf(Renderer renderer)
    {
        for (int i = _steps.Count - 1; i >= 0; i--)
            if (_steps[i].Camera is { } c && RenderList.Sees(c, renderer)) return i;
        return -1;
    }

    /// <summary>The step that draws the graphic, -1 when the interface does not draw it this frame.</summary>
    public int StepOf(Graphic graphic)
    {
        for (int i = 0; i < _steps.Count; i++)
        {
            var s = _steps[i];
            if (!s.IsInterface) continue;
            for (int k = s.FirstItem; k < s.FirstItem + s.ItemCount; k++)
                if (ReferenceEquals(_items[k].Graphic, graphic)) return i;
        }
        return -1;
    }

    /// <summary>Where the graphic is in the whole frame's drawing: its draw item's index, -1 when not drawn.</summary>
    public int ItemOf(Graphic graphic)
    {
        for (int k = 0; k < _items.Count; k++)
            if (ReferenceEquals(_items[k].Graphic, graphic)) return k;
        return -1;
    }
}
