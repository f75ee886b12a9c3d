/*
 * Checks where TextLabel places its text and which link lies at a screen point. Label makes a text
 * box centred on (540, 960), and label.Layout gives pieces, one per run and line, which
 * GetPieceScreenRect turns into screen rects. The expected numbers follow from the character
 * widths and line height given below. The last test also checks when the layout object is reused.
 */
using System.Numerics;

namespace Vorlith.Platform.Tests.UI;

/// <summary>With the stand-in measurer at font size 20 a character is 10 units wide (11 bold), a line 24 high.</summary>
public sealed class TextLayoutTests
{
    static TextLabel Label(UiRig rig, string text, TextAlignment alignment, float w = 400, float h = 100)
    {
        var rt = rig.Rect("Label", rig.Root, 540, 960, w, h); // x 340.., y 910..
        return rt.GameObject.AddComponent<TextLabel>(l =>
        {
            l.Text = text;
            l.FontSize = 20;
            l.Alignment = alignment;
        });
    }

    [Fact]
    public void A_link_is_found_where_its_text_is_placed()
    {
        var rig = new UiRig();
        var label = Label(rig, "Tap <link=shop>here</link> now", TextAlignment.UpperLeft);

        var pieces = label.Layout.Pieces;
        Assert.Equal(new[] { "Tap ", "here", " now" }, pieces.Select(p => p.Text));
        // "Tap " is 4 characters or 40 units, so the link starts at 340 + 40 = 380. The line hangs
        // from the top of the box: 1010 - 24 = 986.
        Assert.Equal(new Rect(380, 986, 40, 24), label.GetPieceScreenRect(pieces[1]));

        Assert.True(label.TryGetLinkAt(new Vector2(400, 1000), out var id));
        Assert.Equal("shop", id);
        Assert.False(label.TryGetLinkAt(new Vector2(350, 1000), out _));
        // This point is within the link's x range but below its line, so both axes must match.
        Assert.False(label.TryGetLinkAt(new Vector2(400, 950), out _));

        // centred both ways the same link moves to the middle
        label.Alignment = TextAlignment.MiddleCenter; // 120 wide line in 400: starts at 140
        // The line starts at 340 + 140 = 480, and the link 40 further on. Vertically, (100 - 24) /
        // 2 = 38 above 910 gives 948.
        Assert.Equal(new Rect(520, 948, 40, 24), label.GetPieceScreenRect(label.Layout.Pieces[1]));
        Assert.True(label.TryGetLinkAt(new Vector2(540, 960), out id));
    }

    [Fact]
    public void Long_text_wraps_at_spaces_and_a_link_over_the_break_is_hit_on_both_lines()
    {
        var rig = new UiRig();
        var label = Label(rig, "<link=x>aaaa bbbb cccc</link> dd", TextAlignment.LowerRight, w: 100, h: 200);
        var layout = label.Layout;
        Assert.Equal(2, layout.LineCount);
        // "aaaa bbbb" takes 90 of the 100 units, and " cccc" would make it 140. The space at the
        // break is dropped, and the link's run is split into one piece per line.
        Assert.Equal(new[] { (0, "aaaa bbbb"), (1, "cccc"), (1, " dd") }, layout.Pieces.Select(p => (p.Line, p.Text)));
        Assert.Equal(90f, layout.Width);
        Assert.Equal(48f, layout.Height);

        // bottom-right: the second line ends at the right edge (x 590), on the bottom (y 860)
        Assert.Equal(new Rect(520, 860, 40, 24), label.GetPieceScreenRect(layout.Pieces[1]));
        Assert.True(label.TryGetLinkAt(new Vector2(530, 870), out var id) && id == "x");
        Assert.False(label.TryGetLinkAt(new Vector2(580, 870), out _)); // " dd"

        label.WordWrap = false;
        Assert.Equal(1, label.Layout.LineCount);
        // A typed line break still starts a new line while wrapping is off.
        label.Text = "one\ntwo";
        Assert.Equal(2, label.Layout.LineCount);
    }

    [Fact]
    public void Bold_and_sized_runs_measure_with_their_own_style_and_the_layout_is_kept_until_something_changes()
    {
        var rig = new UiRig();
        var label = Label(rig, "ab<b>cd</b><size=40>e</size>", TextAlignment.UpperLeft);
        var layout = label.Layout;
        // Two plain characters are 20 wide, two bold ones 22, and one at size 40 is as wide as two
        // at size 20.
        Assert.Equal(new[] { 20f, 22f, 20f }, layout.Pieces.Select(p => p.Rect.Width));
        Assert.Equal(48f, layout.Height); // the big run makes the line taller
        // Reading the layout again returns the same object; a new one is made after a change such
        // as the resize or the bold setting below.
        Assert.Same(layout, label.Layout);

        label.RectTransform.SizeDelta = new Vector2(300, 100);
        Assert.NotSame(layout, label.Layout);
        var again = label.Layout;
        label.Bold = true;
        // The label's own bold setting reaches runs without a tag: "ab" goes from 20 to 22.
        Assert.Equal(22f, label.Layout.Pieces[0].Rect.Width);
        Assert.NotSame(again, label.Layout);
    }
}
