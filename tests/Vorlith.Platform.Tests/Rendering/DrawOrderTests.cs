using Vorlith.Platform.Tests.UI;

namespace Vorlith.Platform.Tests.Rendering;

/// <summary>The window's passes: base cameras, the interface canvas by canvas, overlay cameras between the canvases they sit above.</summary>
[Collection(nameof(AllocationChecks))]
public class DrawOrderTests
{
    readonly UiRig _rig = new();
    readonly RenderList _list = new();
    readonly List<UiDrawItem> _items = new();
    readonly DrawOrder _order = new();

    Camera AddCamera(string name, float depth, bool overlay = false, int? above = null, int mask = -1)
    {
        var cam = _rig.Engine.CreateObject(name).AddComponent<Camera>();
        cam.Depth = depth;
        cam.IsOverlay = overlay;
        cam.CullingMask = mask;
        if (above is { } order) cam.OverlaySortOrder = order;
        return cam;
    }

    Image AddCanvasPanel(string name, int sortOrder)
    {
        var canvas = RectTransform.Create(_rig.Engine, name + "Canvas").GameObject.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return _rig.Panel(name, canvas.Transform, 100, 100, 50, 50);
    }

    void Plan()
    {
        _list.Collect(_rig.Engine);
        _rig.Events.CollectDrawList(_items);
        _order.Plan(_list.Cameras, _items);
    }

    string Describe() => string.Join(" | ", _order.Steps.Select(s => s.Camera is { } c
        ? c.Name
        : string.Join(",", Enumerable.Range(s.FirstItem, s.ItemCount).Select(i => _items[i].Graphic.Name))));

    [Fact]
    public void Overlay_cameras_draw_after_the_canvases_they_sit_above_and_before_the_rest()
    {
        var screens = _rig.Panel("Screens", _rig.Root, 100, 100, 50, 50);
        var tutorial = AddCanvasPanel("Tutorial", 50);
        AddCanvasPanel("Cover", 100);
        AddCamera("Tutorial camera", 10f, overlay: true, mask: 1 << 13);
        var flights = AddCamera("Flights", 5f, overlay: true, above: 0, mask: 1 << 7);
        AddCamera("Main", 0f);
        AddCamera("Far", -1f);
        var flyer = _rig.Engine.CreateObject("Flyer").AddComponent<JellyRenderer>();
        flyer.GameObject.Layer = 7;

        Plan();

        Assert.Equal("Far | Main | Screens | Flights | Tutorial,Cover | Tutorial camera", Describe());
        Assert.True(_order.StepOf(flyer) > _order.StepOf(screens));
        Assert.True(_order.StepOf(flyer) < _order.StepOf(tutorial));
        Assert.Same(flights, _order.Steps[_order.StepOf(flyer)].Camera);

        // Without its own slot an overlay camera comes after the whole interface, by depth.
        flights.OverlaySortOrder = int.MaxValue;
        Plan();
        Assert.Equal("Far | Main | Screens,Tutorial,Cover | Flights | Tutorial camera", Describe());
    }

    [Fact]
    public void A_renderer_shows_in_the_last_camera_that_sees_its_layer_and_a_graphic_not_drawn_has_no_step()
    {
        AddCamera("Main", 0f, mask: ~(1 << 7));
        var late = AddCamera("Late", 1f);
        var hidden = _rig.Panel("Hidden", _rig.Root, 100, 100, 50, 50);
        hidden.GameObject.SetActive(false);
        var flyer = _rig.Engine.CreateObject("Flyer").AddComponent<JellyRenderer>();
        flyer.GameObject.Layer = 7;

        Plan();

        Assert.Same(late, _order.Steps[_order.StepOf(flyer)].Camera);
        Assert.Equal(-1, _order.StepOf(hidden));
        Assert.Equal(-1, _order.ItemOf(hidden));
        late.CullingMask = 0;
        Plan();
        Assert.Equal(-1, _order.StepOf(flyer));
    }

    [Fact]
    public void Planning_a_steady_frame_allocates_nothing()
    {
        AddCanvasPanel("Tutorial", 50);
        _rig.Panel("Screens", _rig.Root, 100, 100, 50, 50);
        AddCamera("Main", 0f);
        AddCamera("Flights", 5f, overlay: true, above: 0);
        Plan();
        Plan();

        long before = GC.GetAllocatedBytesForCurrentThread();
        _order.Plan(_list.Cameras, _items);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
