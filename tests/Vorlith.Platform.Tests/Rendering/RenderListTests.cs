/*
 * Checks what RenderList gathers from an engine's scenes for drawing, and which layers a camera
 * sees. Each test builds objects in its own one-engine fixture, calls Collect, then reads the
 * lists that call filled: cameras, jellies, lines, sprites, particle systems and labels. The tests
 * reuse one list object, so the last one can also measure that a repeated Collect causes no
 * managed allocation.
 */
using Vorlith.Platform.Tests.Core;

namespace Vorlith.Platform.Tests.Rendering;

/// <summary>
/// xUnit runs classes of the same collection one after another, so this class does not overlap with
/// others that share the name.
/// </summary>
[Collection(nameof(AllocationChecks))]
public class RenderListTests
{
    readonly Engine _engine = new(1);
    readonly RenderList _list = new();

    Camera AddCamera(string name, float depth, int mask = -1)
    {
        var cam = _engine.CreateObject(name).AddComponent<Camera>();
        cam.Depth = depth;
        cam.CullingMask = mask;
        return cam;
    }

    [Fact]
    public void Cameras_come_in_increasing_depth_and_equal_depths_keep_hierarchy_order()
    {
        var overlay = AddCamera("overlay", 5f);
        var main = AddCamera("main", -1f);
        // Created after main with the same depth, so the expected order main, second, overlay
        // holds only if ties keep hierarchy order.
        var second = AddCamera("second", -1f);
        AddCamera("off", 0f).Enabled = false;
        var hidden = AddCamera("hidden", 0f);
        hidden.GameObject.SetActive(false);

        _list.Collect(_engine);

        Assert.Equal(new[] { main, second, overlay }, _list.Cameras);
    }

    [Fact]
    public void Every_drawn_renderer_of_the_active_and_persistent_scenes_is_collected_in_hierarchy_order()
    {
        _engine.Scenes.Register(new SceneDefinition("next", e =>
        {
            e.CreateObject("a").AddComponent<JellyRenderer>();
            var parent = e.CreateObject("parent");
            e.CreateObject("b", parent.Transform).AddComponent<JellyRenderer>();
            e.CreateObject("hidden").AddComponent<JellyRenderer>().Visible = false;
            e.CreateObject("disabled").AddComponent<JellyRenderer>().Enabled = false;
            var off = e.CreateObject("off");
            e.CreateObject("under off", off.Transform).AddComponent<JellyRenderer>();
            off.SetActive(false);
            e.CreateObject("line").AddComponent<LineRenderer>();
            e.CreateObject("sprite").AddComponent<SpriteRenderer>();
            e.CreateObject("particles").AddComponent<ParticleSystem>();
            e.CreateObject("label").AddComponent<WorldLabel>();
        }));
        // The object starts in the current scene and is marked to survive before LoadScene
        // replaces that scene. Collect runs with no frame in between, so the load must have taken
        // effect by then.
        var kept = _engine.CreateObject("kept");
        kept.AddComponent<JellyRenderer>();
        Component.DontDestroyOnLoad(kept);
        _engine.Scenes.LoadScene("next");

        _list.Collect(_engine);

        // The hidden, disabled and under-off jellies drop out. An inactive parent is enough to
        // exclude a child that is itself active, and the persistent object comes after those of
        // the loaded scene.
        Assert.Equal(new[] { "a", "b", "kept" }, _list.Jellies.Select(j => j.Name));
        Assert.Single(_list.Lines);
        Assert.Single(_list.Sprites);
        Assert.Single(_list.ParticleSystems);
        Assert.Single(_list.Labels);
    }

    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 12, 12, true)]
    [InlineData(1 << 12, 13, false)]
    [InlineData(~(1 << 13), 13, false)] // everything but the tutorial layer
    [InlineData(0, 0, false)]
    [InlineData(-1, 32, false)]          // no such layer: nothing draws it, whatever the shift would wrap to
    [InlineData(-1, -1, false)]
    public void A_camera_sees_a_layer_when_its_bit_is_in_the_culling_mask(int mask, int layer, bool seen)
    {
        var cam = AddCamera("cam", 0f, mask);
        var jelly = _engine.CreateObject("j").AddComponent<JellyRenderer>();
        jelly.GameObject.Layer = layer;

        Assert.Equal(seen, RenderList.Sees(cam, layer));
        Assert.Equal(seen, RenderList.Sees(cam, jelly));
        // Visibility counts only in the overload that takes a renderer, so the result is false
        // even for rows where the mask includes the layer.
        jelly.Visible = false;
        Assert.False(RenderList.Sees(cam, jelly));
    }

    [Fact]
    public void Collecting_a_steady_scene_allocates_nothing()
    {
        AddCamera("cam", 0f);
        for (int i = 0; i < 200; i++)
        {
            var o = _engine.CreateObject($"j{i}");
            o.AddComponent<JellyRenderer>();
            o.AddComponent<WorldLabel>();
        }
        // The first pass may grow the lists to hold 200 entries, so it runs before the counter is
        // read. The counter covers just this thread.
        _list.Collect(_engine);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) _list.Collect(_engine);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(200, _list.Jellies.Count);
    }
}
