/*
 * Checks how RichTextParser turns tagged text into styled runs, and how TextLabel uses those runs.
 * The table test parses a string, writes each run as one compact line through Describe and
 * compares the lines in order. The other tests cover the plain text, the link at a character
 * index, and when a label keeps or replaces its runs.
 */
namespace Vorlith.Platform.Tests.UI;

public sealed class RichTextParserTests
{
    // Each run written as text|colour hex or -|flags (b, i, u)|link or -|size or -
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("plain text", new[] { "plain text|-||-|-" })]
    [InlineData("<color=red>Hot</color> day", new[] { "Hot|#FF0000FF||-|-", " day|-||-|-" })]
    [InlineData("<color=#00FF0080>half</color>", new[] { "half|#00FF0080||-|-" })]
    [InlineData("<color=#f80>short</color><color=#f808>alpha</color>", new[] { "short|#FF8800FF||-|-", "alpha|#FF880088||-|-" })]
    [InlineData("<COLOR=\"yellow\">q</Color>", new[] { "q|#FFFF00FF||-|-" })]
    [InlineData("a <b>bold</b> b", new[] { "a |-||-|-", "bold|-|b|-|-", " b|-||-|-" })]
    [InlineData("<b><b>twice</b></b>", new[] { "twice|-|b|-|-" })]
    [InlineData("Tap <link=shop><color=orange>here</color></link>!",
        new[] { "Tap |-||-|-", "here|#FFA500FF||shop|-", "!|-||-|-" })]
    [InlineData("<link=\"a\">x<link=b>y</link>z</link>", new[] { "x|-||a|-", "y|-||b|-", "z|-||a|-" })]
    // closing a colour restores the outer one; an unreadable colour keeps the outer one
    [InlineData("<color=red>a<color=blue>b</color>c</color>", new[] { "a|#FF0000FF||-|-", "b|#0000FFFF||-|-", "c|#FF0000FF||-|-" })]
    [InlineData("<color=red>a<color=nonsense>b</color></color>", new[] { "ab|#FF0000FF||-|-" })]
    [InlineData("<i>it</i><u>un</u>", new[] { "it|-|i|-|-", "un|-|u|-|-" })]
    [InlineData("<size=40>big</size><size=50%>half</size>", new[] { "big|-||-|40", "half|-||-|x0.5" })]
    // not tags: shown as typed; stray closers vanish
    [InlineData("a < b > c", new[] { "a < b > c|-||-|-" })]
    [InlineData("<unknown>x<color>y<b=1>", new[] { "<unknown>x<color>y<b=1>|-||-|-" })]
    [InlineData("<color=red", new[] { "<color=red|-||-|-" })]
    [InlineData("</b>stray</color>", new[] { "stray|-||-|-" })]
    public void Tags_become_runs(string text, string[] expected)
    {
        // Neighbouring text with the same style comes back as one run: with an unreadable inner
        // colour, "a" and "b" are both red and give "ab". Short hex colours double each digit, so
        // #f808 becomes FF880088.
        var runs = RichTextParser.Parse(text);
        Assert.Equal(expected, runs.Select(Describe).ToArray());
        // runs tile the text without tags
        int at = 0;
        // Each run must start where the one before ended, counted in characters without tags. For
        // "a <b>bold</b> b" the runs cover 0 to 2, 2 to 6 and 6 to 8. Empty text has no runs and
        // skips the loop.
        foreach (var r in runs)
        {
            Assert.Equal(at, r.Start);
            at = r.End;
        }
    }

    /// <summary>
    /// Puts a run into the form used by the table. A missing colour, link or size becomes "-", so
    /// it can't be confused with an empty value.
    /// </summary>
    static string Describe(TextRun r)
    {
        string flags = (r.Bold ? "b" : "") + (r.Italic ? "i" : "") + (r.Underline ? "u" : "");
        // A fixed size wins over a scale: size=40 gives "40", 50% gives "x0.5", and a scale of 1
        // counts as no size. The invariant culture keeps the decimal point on machines that would
        // write a comma.
        string size = r.Size is { } s ? s.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : r.SizeScale != 1f ? "x" + r.SizeScale.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";
        return $"{r.Text}|{r.Color?.ToHex() ?? "-"}|{flags}|{r.Link ?? "-"}|{size}";
    }

    [Fact]
    public void Link_lookup_by_character_and_plain_text()
    {
        var runs = RichTextParser.Parse("Get <link=coins><b>50</b> coins</link> now");
        Assert.Equal("Get 50 coins now", RichTextParser.Strip(runs));
        Assert.Null(RichTextParser.LinkAt(runs, 0));
        // In "Get 50 coins now" the link covers characters 4 to 11, across a bold run and a plain
        // one. Index 12 is the space after it, so the end is exclusive.
        Assert.Equal("coins", RichTextParser.LinkAt(runs, 4));
        Assert.Equal("coins", RichTextParser.LinkAt(runs, 11));
        Assert.Null(RichTextParser.LinkAt(runs, 12));
    }

    [Fact]
    public void A_label_parses_when_its_text_changes_and_can_show_tags_as_typed()
    {
        var rig = new UiRig();
        var label = RectTransform.Create(rig.Engine, "Label", rig.Root).GameObject.AddComponent<TextLabel>();
        label.Text = "<b>Level</b> 3";
        Assert.Equal("Level 3", label.PlainText);
        Assert.True(label.Runs[0].Bold);
        var first = label.Runs;
        label.Text = "<b>Level</b> 3";
        // Setting equal text keeps the very same list, so repeating an assignment does not cost
        // another parse.
        Assert.Same(first, label.Runs);

        label.RichText = false;
        Assert.Equal("<b>Level</b> 3", label.PlainText);
        // Null is accepted and treated as text without runs. The "!" only quiets the compiler's
        // null check.
        label.Text = null!;
        Assert.Empty(label.Runs);
        // A run without a colour of its own takes the label's colour.
        Assert.Equal(label.Color, label.ColorOf(new TextRun("x", 0)));
    }
}
