/*
 * Checks which graphics lie under a screen point and which elements then hear down, up and click.
 * A test builds panels or buttons on a UiRig, feeds scripted pointer steps through Pointer or Tap,
 * then reads names, click counters or a Recorder's list. Positions are centres measured from the
 * parent's lower left corner, with y pointing up. NamesAt lists hits topmost first, while
 * CollectDrawList runs the other way, back to front. A press stays held between Pointer calls, so
 * a test can look at or change the scene before sending the up.
 */
using System.Numerics;

namespace Vorlith.Platform.Tests.UI;

/// <summary>The pointer test and what the pressed, released and clicked elements hear. Screen 1080 x 1920: one pixel per unit.</summary>
public sealed class PointerTests
{
    /// <summary>Records every pointer event an object hears.</summary>
    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Kept in order of arrival, so a comparison also proves that up is heard before click.
        /// </summary>
        public readonly List<string> Heard = new();
        public void OnPointerDown(PointerEventData e) => Heard.Add("down");
        public void OnPointerUp(PointerEventData e) => Heard.Add("up");
        public void OnPointerClick(PointerEventData e) => Heard.Add("click");
    }

    [Fact]
    public void The_pointer_test_lists_what_is_under_the_pointer_topmost_first()
    {
        var rig = new UiRig();
        var back = rig.Panel("Back", rig.Root, 540, 960, 1080, 1920);
        var card = rig.Panel("Card", rig.Root, 540, 960, 600, 600);
        // The card's lower left corner is (240, 660), so (300, 300) inside it lands on screen at
        // (540, 960), the point tested below.
        rig.Panel("Icon", card.Transform, 300, 300, 100, 100);          // child of the card: above it
        rig.Panel("Elsewhere", rig.Root, 100, 100, 50, 50);
        var cover = rig.Panel("Cover", rig.Root, 540, 960, 200, 200);   // later sibling: above the card and its icon

        Assert.Equal(new[] { "Cover", "Icon", "Card", "Back" }, rig.NamesAt(540, 960));
        // The card spans x 240 to 840 and y 660 to 1260, so (300, 700) is inside it but outside
        // the cover, which starts at x 440.
        Assert.Equal(new[] { "Card", "Back" }, rig.NamesAt(300, 700));
        Assert.Equal(new[] { "Back" }, rig.NamesAt(1000, 100));

        // a canvas with a higher sort order is above, even made later than nothing and earlier than everything
        var popup = RectTransform.Create(rig.Engine, "Popup canvas").GameObject.AddComponent<Canvas>(c => c.SortOrder = 5);
        rig.Panel("Dialog", popup.Transform, 540, 960, 100, 100);
        Assert.Equal(new[] { "Dialog", "Cover", "Icon", "Card", "Back" }, rig.NamesAt(540, 960));
        // Sort order is compared before hierarchy, so at -1 the whole popup drops beneath the root
        // canvas, even under its full-screen back panel.
        popup.SortOrder = -1;
        Assert.Equal(new[] { "Cover", "Icon", "Card", "Back", "Dialog" }, rig.NamesAt(540, 960));

        // off for the pointer: raycast target off, graphic disabled, object inactive, canvas not receiving
        cover.RaycastTarget = false;
        // Disabling the card's graphic takes out that graphic alone. Its child, the icon, stays
        // active and is the one name left below.
        card.Enabled = false;
        back.GameObject.SetActive(false);
        popup.ReceivesPointer = false;
        Assert.Equal(new[] { "Icon" }, rig.NamesAt(540, 960));

        // a disabled canvas hides its whole tree
        rig.Canvas.Enabled = false;
        Assert.Empty(rig.NamesAt(540, 960));
    }

    [Fact]
    public void A_tap_clicks_the_topmost_button_only()
    {
        var rig = new UiRig();
        int below = 0, above = 0;
        // Both buttons share a centre: the lower one spans x 340 to 740, the upper one 440 to 640.
        // A tap at x 400 therefore meets the lower one alone.
        rig.Button("Below", rig.Root, 540, 960, 400, 400, () => below++);
        rig.Button("Above", rig.Root, 540, 960, 200, 200, () => above++);

        rig.Tap(540, 960);
        Assert.Equal((0, 1), (below, above));
        rig.Tap(400, 960); // only the lower button is here
        Assert.Equal((1, 1), (below, above));
        rig.Tap(1000, 100); // nothing
        Assert.Equal((1, 1), (below, above));
    }

    [Fact]
    public void A_label_on_a_button_passes_the_click_to_the_button()
    {
        var rig = new UiRig();
        int clicks = 0;
        var button = rig.Button("Play", rig.Root, 540, 960, 400, 200, () => clicks++);
        var label = RectTransform.Create(rig.Engine, "Text", button.Transform).GameObject.AddComponent<TextLabel>(l => l.Text = "Play");
        // Stretched over the button, the label becomes the topmost hit. It does not handle clicks,
        // so the click climbs from it to its parent, the button.
        label.RectTransform.StretchToParent();

        Assert.Equal("Text", rig.NamesAt(540, 960)[0]);
        rig.Tap(540, 960);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_needs_down_and_up_on_the_same_element()
    {
        var rig = new UiRig();
        // A spans x 200 to 400 and B 700 to 900, so the move to 550 crosses a gap where neither
        // lies.
        var a = rig.Panel("A", rig.Root, 300, 960, 200, 200).GameObject.AddComponent<Recorder>();
        var b = rig.Panel("B", rig.Root, 800, 960, 200, 200).GameObject.AddComponent<Recorder>();

        rig.Pointer(("down", 300, 960), ("move", 550, 960), ("move", 800, 960), ("up", 800, 960));
        // The up goes to the element that took the down, wherever the pointer is by then. The
        // click is withheld because the release is over B.
        Assert.Equal(new[] { "down", "up" }, a.Heard);
        Assert.Empty(b.Heard);

        // The list still holds the first gesture, so it is emptied to let the next comparison
        // cover the second gesture alone.
        a.Heard.Clear();
        rig.Pointer(("down", 300, 960), ("move", 330, 990), ("up", 330, 990)); // wandering inside still clicks
        Assert.Equal(new[] { "down", "up", "click" }, a.Heard);
    }

    [Fact]
    public void A_button_shows_pressed_while_held_and_normal_after()
    {
        var rig = new UiRig();
        int clicks = 0;
        var button = rig.Button("B", rig.Root, 540, 960, 200, 200, () => clicks++);
        var image = button.GetComponent<Image>()!;

        // The up is left out on purpose: the press is still held while the pressed state and tint
        // are read, and the click must not have been counted yet.
        rig.Pointer(("down", 540, 960));
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, image.Tint);
        Assert.Equal(0, clicks);
        rig.Pointer(("up", 540, 960));
        Assert.False(button.IsPressed);
        Assert.Equal(button.NormalColor, image.Tint);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_non_interactable_button_takes_no_click_but_still_blocks()
    {
        var rig = new UiRig();
        int below = 0, above = 0;
        rig.Button("Below", rig.Root, 540, 960, 400, 400, () => below++);
        var top = rig.Button("Above", rig.Root, 540, 960, 200, 200, () => above++);
        top.Interactable = false;
        // No pointer step has run since the change, so frames are run here before the tint is
        // read.
        rig.Frames();
        Assert.Equal(top.DisabledColor, top.GetComponent<Image>()!.Tint);

        rig.Tap(540, 960);
        // The upper button swallows the tap although it cannot be clicked. If it let the pointer
        // through, the counts would be (1, 0).
        Assert.Equal((0, 0), (below, above));
        Assert.False(top.IsPressed);

        // the same under a group that is not interactable
        top.Interactable = true;
        // The button's own flag is true again, so the group alone holds it back. Both must be true
        // before a click counts or the normal tint returns.
        var group = top.GameObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
        rig.Tap(540, 960);
        Assert.Equal((0, 0), (below, above));
        Assert.Equal(top.DisabledColor, top.GetComponent<Image>()!.Tint);

        group.Interactable = true;
        rig.Tap(540, 960);
        Assert.Equal((0, 1), (below, above));
        Assert.Equal(top.NormalColor, top.GetComponent<Image>()!.Tint);

        // a disabled Button component is no handler: the click goes on up the hierarchy, here to nobody
        top.Enabled = false;
        rig.Tap(540, 960);
        Assert.Equal((0, 1), (below, above));
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_pointer_through()
    {
        var rig = new UiRig();
        int clicks = 0;
        rig.Button("Button", rig.Root, 540, 960, 200, 200, () => clicks++);
        var overlay = rig.Panel("Overlay", rig.Root, 540, 960, 1080, 1920);
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        // The overlay fills the 1080 x 1920 screen, so its lower left corner is the screen's and
        // the hint is centred over the button.
        var hint = rig.Panel("Hint", overlay.Transform, 540, 960, 300, 300);

        rig.Tap(540, 960);
        Assert.Equal(0, clicks); // blocked by the hint over it

        // The setting covers the group's own object and its descendants, so the overlay and the
        // hint both drop out of the hits.
        group.BlocksRaycasts = false;
        Assert.Equal(new[] { "Button" }, rig.NamesAt(540, 960));
        rig.Tap(540, 960);
        Assert.Equal(1, clicks);

        // a group below that ignores its parents blocks again
        hint.GameObject.AddComponent<CanvasGroup>(g => g.IgnoreParentGroups = true);
        Assert.Equal(new[] { "Hint", "Button" }, rig.NamesAt(540, 960));
        Assert.False(rig.Events.IsPointOverUI(new Vector2(10, 10)));
    }

    [Fact]
    public void Pointer_over_interface_can_be_asked_by_layer()
    {
        const int TutorialLayer = 9;
        var rig = new UiRig();
        var panel = rig.Panel("Tutorial hand", rig.Root, 540, 960, 200, 200);
        // The layer is set on the panel's object, and the query takes the same number. Asking for
        // layer 0 at the same spot is false because nothing hit there is on it.
        panel.GameObject.Layer = TutorialLayer;

        // A move without a press is enough, as the query uses the pointer's current position.
        rig.Pointer(("move", 540, 960));
        Assert.True(rig.Events.IsPointerOverUI());
        Assert.True(rig.Events.IsPointerOverUI(TutorialLayer));
        Assert.False(rig.Events.IsPointerOverUI(0));
        rig.Pointer(("move", 100, 100));
        Assert.False(rig.Events.IsPointerOverUI());
        Assert.False(rig.Events.IsPointerOverUI(TutorialLayer));
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_and_takes_the_pointer_in_its_own_slot()
    {
        var rig = new UiRig();
        var lower = rig.Panel("Lower", rig.Root, 540, 960, 400, 400);
        // The holder is a bare rect without a graphic, so it appears in neither the hits nor the
        // draw list. It fills the lower panel exactly, which keeps the raised panel centred on
        // (540, 960).
        var holder = rig.Rect("Holder", lower.Transform, 200, 200, 400, 400);
        var nested = holder.GameObject.AddComponent<Canvas>(c => { c.OverrideSorting = true; c.SortOrder = 3; });
        rig.Panel("Raised", holder.Transform, 200, 200, 100, 100);
        rig.Panel("Upper", rig.Root, 540, 960, 300, 300);
        Assert.Equal(new[] { "Raised", "Upper", "Lower" }, rig.NamesAt(540, 960));

        // The sort order of 3 no longer counts. The raised panel goes back to its place in the
        // hierarchy: above its ancestor, below the later sibling.
        nested.OverrideSorting = false; // back with its parent
        Assert.Equal(new[] { "Upper", "Raised", "Lower" }, rig.NamesAt(540, 960));

        var drawn = new List<UiDrawItem>();
        rig.Events.CollectDrawList(drawn);
        // The same three graphics as in the hits above, in reverse: what is painted last is on top
        // and is hit first.
        Assert.Equal(new[] { "Lower", "Raised", "Upper" }, drawn.Select(d => d.Graphic.Name));
    }

    [Fact]
    public void Pointer_events_reach_handlers_destroyed_or_hidden_mid_press_no_further()
    {
        var rig = new UiRig();
        var a = rig.Panel("A", rig.Root, 540, 960, 200, 200).GameObject.AddComponent<Recorder>();
        rig.Pointer(("down", 540, 960));
        // The object is hidden while the press is held. The up that follows is not delivered, so
        // the recorder keeps its single down.
        a.GameObject.SetActive(false);
        rig.Pointer(("up", 540, 960));
        Assert.Equal(new[] { "down" }, a.Heard);

        a.GameObject.SetActive(true);
        rig.Pointer(("down", 540, 960));
        rig.Events.Enabled = false; // a press under way is let go without a click
        rig.Pointer(("up", 540, 960));
        // The first down is still in the list, so the second press adds a down and an up. The
        // missing click shows that the press was cancelled, not completed.
        Assert.Equal(new[] { "down", "down", "up" }, a.Heard);
        rig.Tap(540, 960);
        // With events still disabled a whole tap adds nothing, and the count stays at three.
        Assert.Equal(3, a.Heard.Count);
    }
}
