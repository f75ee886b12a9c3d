/*
 * Checks what a UI graphic works out for drawing: its alpha through nested groups, its fill,
 * corner and shadow values in pixels, and its clip under masks. UiRig builds the canvas; the
 * helpers place a rectangle by its centre, measured from the parent's bottom-left corner in canvas
 * units. Values read from a graphic are compared with the list CollectDrawList fills, so both
 * routes have to agree.
 */
using System.Numerics;

namespace Vorlith.Platform.Tests.UI;

public sealed class GraphicTests
{
    [Fact]
    public void Alpha_multiplies_down_nested_groups()
    {
        var rig = new UiRig();
        var screen = rig.Rect("Screen", rig.Root, 540, 960, 1080, 1920);
        var outer = screen.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var panel = rig.Rect("Panel", screen.Transform, 540, 960, 600, 600);
        panel.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.4f);
        var icon = rig.Panel("Icon", panel.Transform, 300, 300, 100, 100);
        icon.Color = new Color(1, 0, 0, 0.8f);
        // Title sits beside the panel and not inside it, so it shows the outer group's effect
        // alone.
        var title = rig.Panel("Title", screen.Transform, 540, 1800, 400, 100);

        Assert.Equal(0.16f, icon.EffectiveAlpha, 5);          // 0.8 x 0.4 x 0.5
        Assert.Equal(0.16f, CanvasGroup.EffectiveAlpha(icon), 5);
        Assert.Equal(0.5f, title.EffectiveAlpha, 5);
        // GroupAlpha leaves out the graphic's own alpha: 0.4 x 0.5.
        Assert.Equal(0.2f, CanvasGroup.GroupAlpha(icon), 5);

        // the tint's alpha counts too, the colour's channels are multiplied
        icon.Tint = new Color(0.5f, 1, 1, 0.5f);
        // Alpha is 0.8 x 0.5 (tint) x 0.2 (groups) = 0.08. It is rounded first because comparing
        // whole colours allows no tolerance.
        Assert.Equal(new Color(0.5f, 0, 0, 0.08f), icon.EffectiveColor with { A = MathF.Round(icon.EffectiveColor.A, 5) });

        // a disabled group has no effect, a group that ignores its parents starts afresh
        outer.Enabled = false;
        // The same 0.16 comes from other factors now: 0.8 x 0.5 (tint) x 0.4. Title, with no group
        // left, is what shows the change.
        Assert.Equal(0.16f, icon.EffectiveAlpha, 5);
        Assert.Equal(1f, title.EffectiveAlpha, 5);
        outer.Enabled = true;
        panel.GetComponent<CanvasGroup>()!.IgnoreParentGroups = true;
        Assert.Equal(0.16f, icon.EffectiveAlpha, 5);          // 0.8 x 0.5 (tint) x 0.4: the outer 0.5 no longer counts

        // the draw list carries the same alpha
        var drawn = new List<UiDrawItem>();
        rig.Events.CollectDrawList(drawn);
        var item = drawn.Single(d => d.Graphic == icon);
        Assert.Equal(icon.EffectiveAlpha, item.Color.A, 5);
        Assert.Equal(icon.ScreenRect, item.ScreenRect);
        Assert.Null(item.ClipRect);

        outer.Alpha = float.NaN; // ignored
        Assert.Equal(0.5f, outer.Alpha);
    }

    [Fact]
    public void Images_expose_fill_corners_and_shadow_in_pixels()
    {
        var rig = new UiRig(540, 960); // half scale
        // In pixels the bar is centred on (270, 480) and measures 200 x 50, so it covers (170,
        // 455) to (370, 505). A quarter fill is 50 wide.
        var bar = rig.Panel("Bar", rig.Root, 540, 960, 400, 100);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        Assert.Equal(new Rect(170, 455, 50, 50), bar.FillScreenRect);
        // Origin 1 fills from the far end: the right edge here, 370 - 50 = 320, and the top for
        // the vertical fill below, 505 - 12.5 = 492.5.
        bar.FillOrigin = 1;
        Assert.Equal(new Rect(320, 455, 50, 50), bar.FillScreenRect);
        bar.FillMethod = FillMethod.Vertical;
        Assert.Equal(new Rect(170, 492.5f, 200, 12.5f), bar.FillScreenRect);

        bar.FillMethod = FillMethod.Radial360;
        bar.FillOrigin = 2;
        bar.FillAmount = 0.75f;
        // The sweep is 0.75 x 360 = 270 degrees, negative for this direction, and origin 2 starts
        // it at 90.
        bar.GetRadialFill(out float start, out float sweep);
        Assert.Equal((90f, -270f), (start, sweep));

        bar.FillAmount = 7f;
        Assert.Equal(1f, bar.FillAmount);
        // NaN turns into 0 here, unlike a group's alpha, which keeps its old value.
        bar.FillAmount = float.NaN;
        Assert.Equal(0f, bar.FillAmount);
        Assert.True(bar.IsEmpty);

        bar.Type = ImageType.Sliced;
        bar.CornerRadius = 30;
        Assert.Equal(15f, bar.ScreenCornerRadius);
        // The short side is 50 pixels, which caps the radius at 25.
        bar.CornerRadius = 500; // no more than half the short side
        Assert.Equal(25f, bar.ScreenCornerRadius);
        bar.CornerRadius = -3;
        Assert.Equal(0f, bar.CornerRadius);

        bar.Shadow = new DropShadow(new Vector2(8, -12), new Color(0, 0, 0, 0.5f), 10);
        // Offset and size scale with the canvas; the colour does not.
        Assert.Equal(new DropShadow(new Vector2(4, -6), new Color(0, 0, 0, 0.5f), 5), bar.ScreenShadow);
    }

    [Fact]
    public void A_mask_clips_drawing_and_nested_masks_intersect()
    {
        var rig = new UiRig();
        var outer = rig.Rect("Outer", rig.Root, 540, 960, 400, 400);
        outer.GameObject.AddComponent<Mask>();
        // Outer covers x 340 to 740. Inner's centre is at 340 + 400 = 740, so it covers 540 to
        // 940, and the overlap is 540 to 740. Both cover y 760 to 1160.
        var inner = rig.Rect("Inner", outer.Transform, 400, 200, 400, 400);
        inner.GameObject.AddComponent<Mask>();
        var image = rig.Panel("Image", inner.Transform, 200, 200, 1000, 1000);

        Assert.Equal(new Rect(540, 760, 200, 400), image.ClipRect);
        var drawn = new List<UiDrawItem>();
        rig.Events.CollectDrawList(drawn);
        Assert.Equal(new Rect(540, 760, 200, 400), drawn.Single().ClipRect);
        // the pointer test honours the clip too
        Assert.Empty(rig.NamesAt(500, 960));
        Assert.Equal(new[] { "Image" }, rig.NamesAt(600, 960));
    }
}
