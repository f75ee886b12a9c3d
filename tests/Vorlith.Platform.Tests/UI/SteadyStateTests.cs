/*
 * Checks that an interface in use allocates no managed memory once it has warmed up. It builds a
 * button, a slider and a scrolling list, scripts eight equal cycles of input, and runs 240 frames.
 * The first 120 frames are a warm-up, and the bytes allocated are compared across the other 120.
 * The final checks prove that the input really reached the controls.
 */
using System.Numerics;

namespace Vorlith.Platform.Tests.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another, so they do not run alongside each
/// other.
/// </summary>
[Collection(nameof(AllocationChecks))]
public sealed class SteadyStateTests
{
    [Fact]
    public void Frames_of_taps_drags_and_scrolling_allocate_nothing()
    {
        // The window is half the size of the 1080 x 1920 layout, so a window pixel is two units
        // and y is flipped. The tap at (100, 110) lands on (200, 1920 - 220) = (200, 1700), the
        // button's centre.
        var rig = new UiRig(540, 960);
        int clicks = 0;
        rig.Button("Button", rig.Root, 200, 1700, 300, 120, () => clicks++)
            .GetComponent<Image>()!.Shadow = new DropShadow(new Vector2(0, -6), Color.Black, 4);
        var sliderImage = rig.Panel("Slider", rig.Root, 540, 1400, 600, 40);
        var slider = sliderImage.GameObject.AddComponent<Slider>();
        var list = rig.Panel("List", rig.Root, 540, 700, 800, 900);
        var content = RectTransform.Create(rig.Engine, "Content", list.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 3000);
        for (int i = 0; i < 30; i++)
        {
            // Positions count from the bottom of the 3000-high content, so row 0 is centred at
            // 2950 and row 29 at 50.
            var row = rig.Button($"Row {i}", content.Transform, 400, 3000 - 100 * i - 50, 700, 90, () => clicks++);
            RectTransform.Create(rig.Engine, "Text", row.Transform).GameObject.AddComponent<TextLabel>(l => l.Text = "<b>Row</b>");
        }
        list.GameObject.AddComponent<ScrollRect>(s => s.Content = content);

        // window pixels (top-left origin): a tap on the button, a slider drag, a list drag; repeated
        var events = new List<ScriptedPointerSource.Event>();
        for (int cycle = 0; cycle < 8; cycle++)
        {
            // A cycle takes 30 frames, its last event at f + 18, so the list can coast before the
            // next one. Eight cycles fill the 240 frames, about four for each half.
            long f = 2 + cycle * 30;
            events.Add(new(f, "down", new Vector2(100, 110)));
            events.Add(new(f + 1, "up", new Vector2(100, 110)));
            events.Add(new(f + 3, "down", new Vector2(150, 260)));
            for (int m = 1; m <= 5; m++) events.Add(new(f + 3 + m, "move", new Vector2(150 + 40 * m, 260)));
            events.Add(new(f + 9, "up", new Vector2(350, 260)));
            events.Add(new(f + 11, "down", new Vector2(270, 700)));
            // Even cycles drag up the window and odd ones down, so the list moves back and forth
            // instead of staying pressed against one end.
            for (int m = 1; m <= 6; m++) events.Add(new(f + 11 + m, "move", new Vector2(270, 700 + (cycle % 2 == 0 ? -30 : 30) * m)));
            events.Add(new(f + 18, "up", new Vector2(270, 700)));
        }
        rig.Engine.Input.Source = new ScriptedPointerSource(events);

        // Both lists are created once and reused. The 63 draw items fit into the capacity of 64,
        // so this list need not grow.
        var drawn = new List<UiDrawItem>(64);
        var hits = new List<UiHit>(16);
        void Frame()
        {
            rig.Engine.RunFrame(UiRig.FrameTime);
            // what a backend does each frame
            rig.Events.CollectDrawList(drawn);
            rig.Events.RaycastAll(rig.Engine.Input.MousePosition, hits);
        }

        // One-time costs such as compiling methods and filling caches fall in this loop, before
        // the counter is read.
        for (int i = 0; i < 120; i++) Frame();
        // The counter covers the current thread alone, so work done on other threads would not
        // show in the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Without these checks, input that missed its targets could pass as a frame without
        // allocations.
        Assert.True(clicks >= 4, $"clicks {clicks}");
        Assert.True(slider.Value > 0f);
        // Rows outside the viewport are counted too, since clipping does not take them off the
        // list.
        Assert.Equal(3 + 30 * 2, drawn.Count); // button, slider, list, 30 rows with a label each
    }
}
