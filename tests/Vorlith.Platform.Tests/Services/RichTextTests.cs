namespace Vorlith.Platform.Tests.Services;

public sealed class RichTextTests
{
    const string E = "\u001b[";

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=white>Loading</color>", "Loading")]
    [InlineData("<color=cyan><b>[GameState]</b></color> <color=yellow>Started</color>", "[GameState] Started")]
    [InlineData("<COLOR=\"#FF8800\">x</Color><B>y</B>", "xy")]
    [InlineData("<size=20>big</size> <link=shop>here</link> <i>it</i><u>u</u>", "big here itu")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<unknown>x</unknown> <br>", "<unknown>x</unknown> <br>")]
    [InlineData("<color=red", "<color=red")]
    [InlineData("<color>x</color=red>", "<color>x</color=red>")]
    [InlineData("<b=1>x", "<b=1>x")]
    [InlineData("</color>stray", "stray")]
    public void Strip_removes_the_game_tags_and_keeps_other_text(string rich, string plain) =>
        Assert.Equal(plain, RichText.Strip(rich));

    [Theory]
    [InlineData("plain <not a tag>", "plain <not a tag>")]
    [InlineData("<color=red>x</color>", E + "31mx" + E + "0m")]
    [InlineData("<color=white>a</color> <color=yellow>b</color> <color=grey>c</color>",
        E + "97ma" + E + "0m " + E + "33mb" + E + "0m " + E + "90mc" + E + "0m")]
    [InlineData("<color=#FF8800>x</color>", E + "38;2;255;136;0mx" + E + "0m")]
    [InlineData("<color=#0f0c>x</color>", E + "38;2;0;255;0mx" + E + "0m")]
    [InlineData("<b>x</b>", E + "1mx" + E + "0m")]
    // Closing the inner tag brings back the outer colour.
    [InlineData("<color=red>a<color=blue>b</color>c</color>d",
        E + "31ma" + E + "0m" + E + "34mb" + E + "0m" + E + "31mc" + E + "0md")]
    // The tagged log line: bold cyan tag, then the message.
    [InlineData("<color=cyan><b>[Tag]</b></color> <color=white>msg</color>",
        E + "36m" + E + "0m" + E + "1m" + E + "36m[Tag]" + E + "0m" + E + "36m" + E + "0m " + E + "97mmsg" + E + "0m")]
    // A colour that cannot be read shows the enclosing one; the tag still disappears.
    [InlineData("<color=red>a<color=nonsense>b</color></color>",
        E + "31ma" + E + "0m" + E + "31mb" + E + "0m" + E + "31m" + E + "0m")]
    // Left open at the end of the line: reset so the next line starts plain.
    [InlineData("<color=green>open", E + "32mopen" + E + "0m")]
    public void ToAnsi_turns_tags_into_terminal_codes(string rich, string ansi) =>
        Assert.Equal(ansi, RichText.ToAnsi(rich));
}
