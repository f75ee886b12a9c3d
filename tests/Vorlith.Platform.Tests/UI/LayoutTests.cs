/*
 * Checks how anchors, pivot, size and canvas settings turn into rectangles, in canvas units and in
 * window pixels. The tests build a UiRig for a window size, set up RectTransforms under its canvas
 * and compare Rect and ScreenRect with values worked out by hand; canvas units times ScaleFactor
 * give pixels. The reference resolution is 1080 x 1920, so a 540 x 960 window has a scale of
 * exactly one half. Later tests change the window, a scale or a transform and read the rectangles
 * again, so stale layout would show.
 */
using System.Numerics;

namespace Vorlith.Platform.Tests.UI;

public sealed class LayoutTests
{
    // One rectangle straight under the canvas; expected is its canvas rectangle for a canvas of W x H units.
    public sealed record Case(string Name, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 SizeDelta,
        Func<float, float, Rect> Expected);

    /// <summary>
    /// The size is the anchor span plus SizeDelta, and the pivot sits at its own fraction of the
    /// anchor span plus Position. For the last case at w = 1080 the width is 864 + 100 = 964, the
    /// pivot is at 108 + 0.25 x 864 + 40 = 364, and the left edge is 364 - 0.25 x 964 = 123. With
    /// both anchors on one point the span is 0 and SizeDelta is the size itself.
    /// </summary>
    static readonly Case[] Cases =
    {
        new("centred point", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200, 100),
            (w, h) => new Rect(w / 2 - 100, h / 2 - 50, 200, 100)),
        new("bottom-left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(20, 30), new(100, 50),
            (w, h) => new Rect(20, 30, 100, 50)),
        new("top-right corner", Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(80, 40),
            (w, h) => new Rect(w - 90, h - 50, 80, 40)),
        new("stretched with margins", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-40, -60),
            (w, h) => new Rect(20, 30, w - 40, h - 60)),
        new("top bar stretched across", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -100), new(-20, 150),
            (w, h) => new Rect(10, h - 250, w - 20, 150)),
        new("pivot at top-left of a point anchor", new(0.25f, 0.75f), new(0.25f, 0.75f), new(0, 1), new(5, -5), new(60, 30),
            (w, h) => new Rect(0.25f * w + 5, 0.75f * h - 35, 60, 30)),
        new("stretched on x, pivot off centre", new(0.1f, 0.5f), new(0.9f, 0.5f), new(0.25f, 0.5f), new(40, 0), new(100, 80),
            (w, h) => new Rect(0.1f * w + 40 - 0.25f * (0.8f * w + 100) + 0.25f * 0.8f * w, h / 2 - 40, 0.8f * w + 100, 80)),
    };

    /// <summary>
    /// Only the name goes into the test data, and the test finds the case again with Single, so two
    /// cases with one name would make it throw. The 800 x 600 window has another shape than the
    /// reference, so the canvas is not 1080 x 1920 units there.
    /// </summary>
    public static TheoryData<string, int, int> CasesAndSizes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var c in Cases)
            foreach (var (w, h) in new[] { (1080, 1920), (540, 960), (800, 600) })
                data.Add(c.Name, w, h);
        return data;
    }

    static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        // The comparisons are strict, so a NaN in any coordinate fails the check.
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [MemberData(nameof(CasesAndSizes))]
    public void Anchors_pivot_and_size_place_the_rectangle(string name, int screenW, int screenH)
    {
        var c = Cases.Single(x => x.Name == name);
        var rig = new UiRig(screenW, screenH);
        var rt = RectTransform.Create(rig.Engine, name, rig.Root);
        rt.AnchorMin = c.AnchorMin;
        rt.AnchorMax = c.AnchorMax;
        rt.Pivot = c.Pivot;
        rt.AnchoredPosition = c.Position;
        rt.SizeDelta = c.SizeDelta;

        // The expected rectangle is worked out from the canvas size in units, not from the window:
        // 800 x 600 at scale 0.4811 is about 1663 x 1247 units.
        float s = rig.Canvas.ScaleFactor;
        var canvasSize = rig.Canvas.Size;
        Assert.Equal(screenW / s, canvasSize.X, 2);
        var expected = c.Expected(canvasSize.X, canvasSize.Y);
        AssertRect(expected, rt.Rect);
        AssertRect(expected.Scaled(s), rt.ScreenRect, 0.02f);
    }

    /// <summary>
    /// Width alone gives 800/1080 = 0.7407 and height alone 600/1920 = 0.3125. Match 0 takes the
    /// first, match 1 the second, and 0.5 their geometric mean. ShrinkToFit takes the smaller ratio
    /// and ExpandToFill the larger. For the zero window the result is sqrt(1/1080 x 1/1920) =
    /// 1/1440.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, CanvasScaleMode.MatchWidthOrHeight, 0.5f, 1f)]
    [InlineData(540, 960, CanvasScaleMode.MatchWidthOrHeight, 0.5f, 0.5f)]
    [InlineData(800, 600, CanvasScaleMode.MatchWidthOrHeight, 0.5f, 0.4811252f)] // sqrt(800/1080 * 600/1920)
    [InlineData(800, 600, CanvasScaleMode.MatchWidthOrHeight, 0f, 0.740741f)]
    [InlineData(800, 600, CanvasScaleMode.MatchWidthOrHeight, 1f, 0.3125f)]
    [InlineData(800, 600, CanvasScaleMode.ShrinkToFit, 0.5f, 0.3125f)]
    [InlineData(800, 600, CanvasScaleMode.ExpandToFill, 0.5f, 0.740741f)]
    [InlineData(720, 1280, CanvasScaleMode.ShrinkToFit, 0.5f, 0.666667f)]
    [InlineData(0, 0, CanvasScaleMode.MatchWidthOrHeight, 0.5f, 0.000694f)] // a zero window counts as 1 x 1
    public void The_canvas_scales_its_reference_resolution_to_the_window(int w, int h, CanvasScaleMode mode, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScaleFactor(new Vector2(w, h), new Vector2(1080, 1920), mode, match), 5);

        // The same figure must come from a live canvas, which shows that its settings reach the
        // calculation.
        var rig = new UiRig(w, h);
        rig.Canvas.ScaleMode = mode;
        rig.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, rig.Canvas.ScaleFactor, 5);
    }

    [Fact]
    public void Bad_canvas_settings_are_ignored_and_constant_size_uses_its_factor()
    {
        var rig = new UiRig(540, 960);
        rig.Canvas.ReferenceResolution = new Vector2(0, -5);
        rig.Canvas.MatchWidthOrHeight = float.NaN;
        Assert.Equal(0.5f, rig.Canvas.ScaleFactor, 5);
        rig.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        rig.Canvas.ConstantScaleFactor = 2f;
        // The refused -1 leaves the earlier 2 in place.
        rig.Canvas.ConstantScaleFactor = -1f;
        Assert.Equal(2f, rig.Canvas.ScaleFactor);
    }

    [Fact]
    public void Children_follow_a_resized_window_and_a_scaled_parent()
    {
        var rig = new UiRig(1080, 1920);
        // a panel filling the canvas less 100 units a side, a badge in its top-right corner
        var panel = RectTransform.Create(rig.Engine, "Panel", rig.Root);
        panel.StretchToParent(100);
        var badge = RectTransform.Create(rig.Engine, "Badge", panel.Transform);
        // With anchors and pivot at the top-right corner, the badge's corner stays on the panel's:
        // 980 - 50 = 930 and 1820 - 50 = 1770.
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = Vector2.One;
        badge.SizeDelta = new Vector2(50, 50);

        AssertRect(new Rect(100, 100, 880, 1720), panel.Rect);
        AssertRect(new Rect(930, 1770, 50, 50), badge.Rect);

        rig.Engine.Screen.Width = 800;
        rig.Engine.Screen.Height = 600;
        // The new canvas size is read back from the canvas, as the window's shape has changed. The
        // badge's lower-left corner is 100 of margin plus 50 of its own size in from the top
        // right.
        var size = rig.Canvas.Size;
        AssertRect(new Rect(size.X - 150, size.Y - 150, 50, 50), badge.Rect);

        // doubling the panel's scale grows it about its pivot (its centre) and carries the badge along
        rig.Engine.Screen.Width = 1080;
        rig.Engine.Screen.Height = 1920;
        // The panel's centre (540, 960) stays put while its half size grows to 880 x 1720, so its
        // top-right corner moves to (1420, 2680). The badge hangs from there at twice its size,
        // 100 x 100.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new Rect(-340, -760, 1760, 3440), panel.Rect);
        AssertRect(new Rect(1320, 2580, 100, 100), badge.Rect);
        Assert.Equal(new Vector2(2, 2), badge.PixelScale);
        // points map through the same scale both ways
        var corner = badge.LocalToScreenPoint(new Vector2(-50, -50));
        Assert.Equal(new Vector2(1320, 2580), corner);
        Assert.Equal(new Vector2(-50, -50), badge.ScreenToLocalPoint(corner));
    }

    [Theory]
    // window, widest shape, the column expected (screen pixels) and the scale of a 1080 x 1920 reference in it
    [InlineData(900, 700, 0.75f, 187f, 525f, 0.4210)]    // sqrt(525/1080 * 700/1920)
    [InlineData(1280, 720, 0.75f, 370f, 540f, 0.4330)]
    [InlineData(901, 700, 0.75f, 188f, 525f, 0.4210)]    // an odd leftover: the column starts on a whole pixel
    [InlineData(540, 960, 0.75f, 0f, 540f, 0.5)]         // narrower than the shape: the whole window
    [InlineData(900, 700, float.PositiveInfinity, 0f, 900f, 0.5512)]
    public void A_root_canvas_with_a_widest_shape_lays_out_in_a_centred_column(int w, int h, float maxAspect, float x, float width, double scale)
    {
        var rig = new UiRig(w, h);
        rig.Canvas.MaxAspect = maxAspect;
        var corner = RectTransform.Create(rig.Engine, "Corner", rig.Root);
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.Zero;
        corner.SizeDelta = new Vector2(100, 100);
        int clicks = 0;
        var button = rig.Button("Button", rig.Root, 540, 960, 200, 200, () => clicks++);
        // The frames bring the transforms up to date with the layout before Position is read from
        // them below.
        rig.Frames();

        Assert.Equal(new Rect(x, 0, width, h), rig.Canvas.ScreenArea);
        Assert.Equal(scale, rig.Canvas.ScaleFactor, 3);
        AssertRect(new Rect(x, 0, 100 * rig.Canvas.ScaleFactor, 100 * rig.Canvas.ScaleFactor), corner.ScreenRect);
        // the transform is the pivot in window pixels, and a click where the button is drawn reaches it
        var centre = new Vector2(x, 0) + new Vector2(540, 960) * rig.Canvas.ScaleFactor;
        Assert.Equal(centre.X, button.Transform.Position.X, 3);
        Assert.Equal(centre.Y, button.Transform.Position.Y, 3);
        rig.Pointer(("down", centre.X, centre.Y), ("up", centre.X, centre.Y));
        Assert.Equal(1, clicks);
        // beside the column nothing of the canvas takes the pointer
        if (x > 0) Assert.False(rig.Events.IsPointOverUI(new Vector2(x * 0.5f, h * 0.5f)));
    }

    [Theory]
    [InlineData(400, 1000, false, 0.4392)]  // sqrt(400/1080 * 1000/1920): the reference width does not fit
    [InlineData(400, 1000, true, 0.3704)]   // 400/1080: it does
    [InlineData(540, 960, true, 0.5)]       // the reference shape: no change
    [InlineData(600, 900, true, 0.5103)]    // wider than the reference: no change
    public void Keeping_the_reference_width_scales_a_narrow_window_to_its_width(int w, int h, bool keep, double scale)
    {
        var rig = new UiRig(w, h);
        rig.Canvas.KeepsReferenceWidth = keep;
        Assert.Equal(scale, rig.Canvas.ScaleFactor, 3);
        // The cross-multiplied test asks in whole numbers whether the window is narrower than the
        // reference shape. For 400 x 1000 it is 768000 < 1080000, so the canvas is exactly 1080
        // units wide. The comparison is to the whole unit because the expected scale has only four
        // decimals.
        Assert.Equal(keep && w * 1920 < h * 1080 ? 1080f : w / (float)scale, rig.Canvas.Size.X, 0);
    }

    [Fact]
    public void Offsets_and_size_edit_the_same_rectangle()
    {
        var rig = new UiRig();
        var rt = RectTransform.Create(rig.Engine, "Bar", rig.Root);
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        // Offsets are measured from the anchors at the two bottom corners, so the bar runs from 30
        // to 1080 - 30 = 1050 across and from 10 to 110 up.
        rt.OffsetMin = new Vector2(30, 10);
        rt.OffsetMax = new Vector2(-30, 110);
        AssertRect(new Rect(30, 10, 1020, 100), rt.Rect);

        // SetSize keeps the pivot in place. It is at the middle of the bottom edge, (540, 10), so
        // the left edge moves to 540 - 250 = 290 and the bottom stays at 10. LocalRect counts from
        // that pivot, hence -250 and 0.
        rt.SetSize(new Vector2(500, 40));
        AssertRect(new Rect(290, 10, 500, 40), rt.Rect);
        Assert.Equal(new Rect(-250, 0, 500, 40), rt.LocalRect);

        // A NaN in one coordinate must leave the rectangle as it was.
        rt.AnchoredPosition = new Vector2(float.NaN, 0);
        AssertRect(new Rect(290, 10, 500, 40), rt.Rect);
    }

    [Fact]
    public void The_transform_follows_the_pivot_in_screen_pixels_and_moving_it_moves_the_rectangle()
    {
        var rig = new UiRig(540, 960); // half scale
        var card = rig.Rect("Card", rig.Root, 200, 300, 100, 100);
        var icon = rig.Rect("Icon", card.Transform, 10, 10, 20, 20);

        Assert.Equal(new Vector2(100, 150), card.ScreenRect.Center);
        Assert.Equal(new Vector3(100, 150, 0), card.Transform.Position);
        // Reading the rectangle brings the icon's transform up to date before its Position is read
        // directly. The icon's centre is 10 units, or 5 pixels, in from the card's corner on both
        // axes.
        _ = icon.ScreenRect;
        Assert.Equal(new Vector3(80, 130, 0), icon.Transform.Position); // card's bottom-left is (75, 125) px

        // a position tween or a plain assignment moves the transform: the rectangle takes it up
        card.Transform.Position = new Vector3(300, 400, 0);
        Assert.Equal(new Vector2(300, 400), card.ScreenRect.Center);
        // The anchored position is in canvas units, so 300 pixels at half scale become 600. The
        // icon keeps its distance of 20 pixels from the card's centre, hence 280 and 380.
        Assert.Equal(new Vector2(600, 800), card.AnchoredPosition);
        Assert.Equal(new Vector2(280, 380), icon.ScreenRect.Center);

        // re-parenting that keeps the world position keeps the rectangle where it was on screen
        var other = rig.Rect("Other", rig.Root, 900, 1500, 200, 200);
        // The new parent's lower-left corner is at (800, 1400) units and the icon's centre at
        // (560, 760), so the icon now sits 240 left of it and 640 below.
        icon.Transform.SetParent(other.Transform, worldPositionStays: true);
        Assert.Equal(new Vector2(280, 380), icon.ScreenRect.Center);

        // each frame brings the transforms up to date with a new window size, read or not
        rig.Engine.Screen.Width = 1080;
        rig.Engine.Screen.Height = 1920;
        // The positions below are read with no rectangle read first, so only the frame can have
        // updated them. At scale 1 pixels equal units, which doubles the earlier 300 and 280 to
        // 600 and 560.
        rig.Frames();
        Assert.Equal(new Vector3(600, 800, 0), card.Transform.Position);
        Assert.Equal(new Vector3(560, 760, 0), icon.Transform.Position);
    }
}
