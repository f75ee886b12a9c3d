using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Vorlith.Tests.Desktop;

/// <summary>
/// The real executable draws its interface in a window on a virtual screen: a button the dump says is
/// on screen shows in the screenshot in its colour, with rounded corners and its label on it.
/// </summary>
public class InterfaceDrawingTest
{
    // Edges are anti-aliased and text has a shadow: allow a little either way.
    const int Tolerance = 14;

    readonly ITestOutputHelper _output;

    public InterfaceDrawingTest(ITestOutputHelper output) => _output = output;

    public static TheoryData<string, string, int?, int?> Screens => new()
    {
        // screen, button, --level, saved level index
        { "gameplay overlay of level 1", UiScene.DiscardButtonName, null, null },
        { "level menu", UiScene.PlayButtonName, 3, 2 },
    };

    [WindowTheory]
    [MemberData(nameof(Screens))]
    public async Task A_button_on_screen_is_drawn_rounded_in_its_colour_with_its_label(string screen, string button, int? level, int? savedLevel)
    {
        using var temp = new TempDir();
        string data = temp.File("data");
        Directory.CreateDirectory(data);
        // Tutorials off: the first level's panel would cover the overlay's buttons.
        Onboarding.TutorialsOffSave.Prepare(data, savedLevel);
        string shot = temp.File("shot.png"), dump = temp.File("dump.json");
        var args = new List<string> { "--frames", "120", "--screenshot", shot, "--dump", dump, "--data-dir", data, "--seed", "3" };
        if (level is { } l) args.AddRange(new[] { "--level", l.ToString() });
        await WindowRun.Run(_output, args);

        var state = JsonNode.Parse(File.ReadAllText(dump))!.AsObject();
        var found = state["buttons"]!.AsArray().FirstOrDefault(b => (string)b!["name"]! == button);
        Assert.True(found != null, $"the dump lists no \"{button}\" on the {screen}: {state["buttons"]!.ToJsonString()}");
        var r = found!["rect"]!.AsArray();
        float x = (float)(double)r[0]!, y = (float)(double)r[1]!, w = (float)(double)r[2]!, h = (float)(double)r[3]!;

        var png = Png.Read(shot);
        var face = button == UiScene.PlayButtonName ? UiScene.PlayGreen : UiScene.DiscardCoral;
        var expected = ((byte)(face.R * 255 + 0.5f), (byte)(face.G * 255 + 0.5f), (byte)(face.B * 255 + 0.5f));

        // Above the label, inside the face.
        var top = png.Pixel((int)(x + w * 0.5f), (int)(y + h * 0.12f));
        Assert.True(Near(top, expected), $"{button} face at its top is {top}, expected about {expected}");
        // The corners of its rectangle are outside the rounded face; just past its side is the page.
        var corner = png.Pixel((int)x + 2, (int)y + 2);
        Assert.False(Near(corner, expected), $"{button}'s corner {corner} is drawn in the face colour: not rounded");
        var beside = png.Pixel((int)(x - 12f), (int)(y + h * 0.5f));
        Assert.False(Near(beside, expected), $"left of {button} {beside} is in the face colour");

        // The white label on the face.
        int white = 0;
        for (int py = (int)y; py < (int)(y + h); py++)
            for (int px = (int)x; px < (int)(x + w); px++)
            {
                var p = png.Pixel(px, py);
                if (p.R > 235 && p.G > 235 && p.B > 235) white++;
            }
        _output.WriteLine($"{screen}: {button} at ({x}, {y}, {w}, {h}), face {top}, corner {corner}, beside {beside}, {white} white pixels");
        Assert.True(white >= 40, $"only {white} white pixels on {button}: its label is not drawn");
    }

    static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= Tolerance && Math.Abs(a.G - b.G) <= Tolerance && Math.Abs(a.B - b.B) <= Tolerance;
}
