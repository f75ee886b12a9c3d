using Xunit.Abstractions;

namespace Vorlith.Tests.Desktop;

/// <summary>The real executable in a real window on a virtual screen: it opens, draws and saves its last frame.</summary>
public class WindowSmokeTest
{
    readonly ITestOutputHelper _output;

    public WindowSmokeTest(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public async Task The_window_draws_frames_and_saves_a_screenshot()
    {
        using var temp = new TempDir();
        string shot = temp.File("shots/last.png");
        string stdout = await WindowRun.Run(_output, ["--frames", "120", "--screenshot", shot, "--data-dir", temp.File("data"), "--seed", "3"]);
        // Without a sound card the game says so once, and raylib adds no line of its own.
        var audioLines = stdout.Split('\n').Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(audioLines.Count <= 1, string.Join("\n", audioLines));
        Assert.All(audioLines, l => Assert.Contains("[Audio] no audio device could be opened", l));

        Assert.True(File.Exists(shot), "no screenshot written");
        Assert.True(new FileInfo(shot).Length > 2000, "the screenshot is suspiciously small");

        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // Not blank: a drawn frame has many colours; a cleared or black one has one or two.
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4)
                colours.Add(png.Pixel(x, y));
        _output.WriteLine($"{colours.Count} colours; top-left {png.Pixel(0, 0)}, bottom-left {png.Pixel(0, png.Height - 40)}");
        Assert.True(colours.Count >= 16, $"only {colours.Count} colours in the screenshot");
    }
}
