/*
 * Checks scrolling by drag, by code and by inertia, and the clipping of rows outside the viewport.
 * The nested List builds the scene, counts clicks per row and records the scroll changes. The
 * content is 1000 high in a 600 viewport, which leaves 400 units of travel. Its anchored y runs
 * from 0 at the top to 400 at the bottom, while the normalized position runs from 1 to 0, so the
 * normalized value is 1 - y / 400.
 */
using System.Numerics;

namespace Vorlith.Platform.Tests.UI;

public sealed class ScrollRectTests
{
    /// <summary>
    /// A 400 x 600 list centred on (540, 960): the viewport runs from y 660 to 1260. Ten 100-unit rows,
    /// each a button, hang from the content's top: row i spans 1160 - 100 i to 1260 - 100 i, so rows 6
    /// to 9 start below the viewport.
    /// </summary>
    sealed class List
    {
        public readonly UiRig Rig = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly int[] Clicks = new int[10];
        public readonly List<Vector2> Changes = new();

        /// <summary>
        /// Inertia is off by default, so the content stays where a drag leaves it and tests can
        /// compare exact offsets.
        /// </summary>
        public List(ScrollMovementType movement = ScrollMovementType.Elastic, bool inertia = false)
        {
            var view = Rig.Panel("Scroll", Rig.Root, 540, 960, 400, 600);
            Content = RectTransform.Create(Rig.Engine, "Content", view.Transform);
            // Anchored along the viewport's top edge with its pivot at the top, the content takes
            // the viewport's width, and a positive anchored y moves it up.
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = Vector2.One;
            Content.Pivot = new Vector2(0.5f, 1);
            Content.SizeDelta = new Vector2(0, 1000);
            for (int i = 0; i < 10; i++)
            {
                // The lambda needs its own copy. It would otherwise share the loop variable, which
                // is 10 once the loop ends, and a click would index past the array.
                int row = i;
                var button = Rig.Button($"Row {i}", Content.Transform, 0, 0, 400, 100, () => Clicks[row]++);
                var rt = button.GetComponent<RectTransform>()!;
                rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
                rt.Pivot = new Vector2(0.5f, 1);
                // The position passed to Button is replaced here. Each row's top hangs 100 units
                // below the previous one, so row 7 spans y 460 to 560 before any scrolling.
                rt.AnchoredPosition = new Vector2(0, -100 * i);
            }
            Scroll = view.GameObject.AddComponent<ScrollRect>(s =>
            {
                s.Content = Content;
                s.MovementType = movement;
                s.Inertia = inertia;
            });
            Scroll.onValueChanged.AddListener(Changes.Add);
            Rig.Frames();
        }

        /// <summary>
        /// Looks for the row anywhere in the hits on the list's centre line, not just on top.
        /// </summary>
        public bool RowHitAt(int row, float y) => Rig.NamesAt(540, y).Contains($"Row {row}");
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_for_drawing_and_the_pointer()
    {
        var list = new List();
        Assert.NotNull(list.Scroll.GetComponent<Mask>()); // the viewport clips
        Assert.True(list.RowHitAt(2, 1010));
        Assert.False(list.RowHitAt(7, 510));           // laid out there, but outside the viewport
        Assert.Equal(1f, list.Scroll.VerticalNormalizedPosition, 4);

        var drawn = new List<UiDrawItem>();
        list.Rig.Events.CollectDrawList(drawn);
        // A row that is scrolled out stays in the draw list. It carries the viewport as its clip
        // rect, and having no overlap with that is what keeps it from showing.
        var row7 = drawn.Single(d => d.Graphic.Name == "Row 7");
        Assert.Equal(new Rect(340, 660, 400, 600), row7.ClipRect);
        Assert.False(row7.ScreenRect.Overlaps(row7.ClipRect!.Value));

        list.Rig.Tap(540, 510);
        Assert.Equal(0, list.Clicks[7]);
    }

    [Fact]
    public void Dragging_scrolls_and_a_drag_that_starts_on_a_row_does_not_click_it()
    {
        var list = new List();
        // starts on row 4; the drag begins past the 10 px threshold and the list follows from there
        list.Rig.Pointer(("down", 540, 800), ("move", 540, 812), ("move", 540, 1000), ("move", 540, 1112), ("up", 540, 1112));
        // The drag starts at y 812, 12 px from the press, and counts from there: 1112 - 812 = 300.
        // The normalized position is then 1 - 300 / 400 = 0.25.
        Assert.Equal(300f, list.Content.AnchoredPosition.Y, 3);
        Assert.Equal(0.25f, list.Scroll.VerticalNormalizedPosition, 4);
        Assert.True(list.RowHitAt(7, 810));
        // Row 4 has moved along to y 1060 to 1160, so the release at 1112 is still over the
        // pressed row. It is the drag, not the release point, that rules out the click.
        Assert.All(list.Clicks, c => Assert.Equal(0, c));
        Assert.NotEmpty(list.Changes);

        // a tap still clicks the row under it, now row 7
        list.Rig.Tap(540, 810);
        Assert.Equal(1, list.Clicks[7]);
    }

    [Fact]
    public void Scrolling_by_code_sets_the_normalized_position()
    {
        var list = new List();
        list.Scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(400f, list.Content.AnchoredPosition.Y, 3);
        // Scrolled by 400, row 9 spans y 660 to 760, the lowest slot of the viewport, and row 0
        // lies above the top edge.
        Assert.True(list.RowHitAt(9, 710));
        Assert.False(list.RowHitAt(0, 1210));

        list.Scroll.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(200f, list.Content.AnchoredPosition.Y, 3);
        list.Scroll.VerticalNormalizedPosition = 3f; // clamped to the top
        Assert.Equal(0f, list.Content.AnchoredPosition.Y, 3);
        list.Scroll.VerticalNormalizedPosition = float.NaN;
        // NaN must not reach the layout; the content stays at 0.
        Assert.Equal(0f, list.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Elastic_lists_stretch_past_the_end_and_spring_back_clamped_ones_stop()
    {
        var elastic = new List(ScrollMovementType.Elastic);
        // The up is sent separately, so the stretch can be read while the list is still held. A
        // negative y means the content was pulled below its resting place at the top.
        elastic.Rig.Pointer(("down", 540, 1100), ("move", 540, 1000), ("move", 540, 900));
        float pulled = elastic.Content.AnchoredPosition.Y;
        Assert.InRange(pulled, -199f, -1f); // pulled down 200 px, moved less
        elastic.Rig.Pointer(("up", 540, 900));
        // The spring needs frames to bring the content back, so the position is checked after 60
        // of them and with a loose tolerance.
        elastic.Rig.Frames(60);
        Assert.Equal(0f, elastic.Content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, elastic.Scroll.VerticalNormalizedPosition, 3);

        var clamped = new List(ScrollMovementType.Clamped);
        clamped.Rig.Drag(new Vector2(540, 1100), new Vector2(540, 900));
        Assert.Equal(0f, clamped.Content.AnchoredPosition.Y);
        clamped.Rig.Drag(new Vector2(540, 700), new Vector2(540, 1250)); // 550 up, only 400 of room
        Assert.Equal(400f, clamped.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_flick_coasts_on_after_release_and_settles_inside_the_ends()
    {
        var list = new List(ScrollMovementType.Elastic, inertia: true);
        list.Rig.Drag(new Vector2(540, 700), new Vector2(540, 900), moves: 4);
        float atRelease = list.Content.AnchoredPosition.Y;
        // The content moved up during the drag, so the velocity is positive. It is read before
        // more frames run and slow it down.
        Assert.True(list.Scroll.Velocity.Y > 0f);
        list.Rig.Frames(5);
        Assert.True(list.Content.AnchoredPosition.Y > atRelease + 10f);
        list.Rig.Frames(300);
        // After 300 frames the velocity must be exactly zero, not merely small, so a list at rest
        // has really stopped. The range below leaves a hair over 400 for rounding.
        Assert.Equal(Vector2.Zero, list.Scroll.Velocity);
        Assert.InRange(list.Content.AnchoredPosition.Y, 0f, 400.01f);
    }
}
