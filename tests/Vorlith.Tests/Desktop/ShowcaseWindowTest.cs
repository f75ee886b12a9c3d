using System.Diagnostics;
using Vorlith.Platform;
using Xunit.Abstractions;

namespace Vorlith.Tests.Desktop;

/// <summary>The showcase in a real window on a virtual screen: the jellies are drawn in their colours and carry their numbers.</summary>
public class ShowcaseWindowTest
{
    readonly ITestOutputHelper _output;

    public ShowcaseWindowTest(ITestOutputHelper output) => _output = output;

    [Fact]
    public async Task The_showcase_draws_each_jelly_colour_with_a_white_outlined_number()
    {
        string? xvfbRun = FindOnPath("xvfb-run");
        if (xvfbRun == null)
        {
            _output.WriteLine("xvfb-run is not installed: the showcase window test did not run (.ci/run installs it)");
            return;
        }

        using var temp = new TempDir();
        string shot = temp.File("showcase.png");
        var start = new ProcessStartInfo(xvfbRun) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x1024x24", DotnetHost(), Path.Combine(AppContext.BaseDirectory, "vorlith.dll"),
                     "--scene", "showcase", "--frames", "90", "--screenshot", shot, "--data-dir", temp.File("data"), "--seed", "3" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
        {
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the showcase run did not finish within 120 s");
            }
        }
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {await stderr}");
        var png = Png.Read(shot);

        // The first row: counts 1 to 5 in the five colours, seen straight on by the camera.
        var eye = ShowcaseScene.CameraPosition;
        float pixelsPerUnit = png.Height / (2f * -eye.Z * MathF.Tan(ShowcaseScene.CameraFieldOfView * 0.5f * MathX.Deg2Rad));
        for (int i = 0; i < 5; i++)
        {
            var at = ShowcaseScene.FirstCount + new System.Numerics.Vector3(i * ShowcaseScene.CountSpacingX, 0f, 0f);
            int cx = (int)(png.Width / 2f + (at.X - eye.X) * pixelsPerUnit);
            int cy = (int)(png.Height / 2f - (at.Y - eye.Y) * pixelsPerUnit);
            var colour = JellyPalette.Colours[i];
            var expected = (R: colour.R * 255f, G: colour.G * 255f, B: colour.B * 255f);
            float nearest = float.MaxValue;
            bool white = false, dark = false;
            for (int y = cy - 28; y <= cy + 28; y++)
                for (int x = cx - 28; x <= cx + 28; x++)
                {
                    var (r, g, b) = png.Pixel(x, y);
                    nearest = MathF.Min(nearest, MathF.Sqrt(Sq(r - expected.R) + Sq(g - expected.G) + Sq(b - expected.B)));
                    bool nearCentre = Math.Abs(x - cx) <= 8 && Math.Abs(y - cy) <= 12;
                    if (nearCentre && r > 235 && g > 235 && b > 235) white = true;
                    if (nearCentre && r + g + b < 150) dark = true;
                }
            _output.WriteLine($"jelly {i + 1} at ({cx}, {cy}): nearest body colour {nearest:F0} away, number {(white ? "white" : "missing")}, outline {(dark ? "dark" : "missing")}");
            Assert.True(nearest < 40f, $"jelly {i + 1} shows no pixel near its colour {colour.ToHex()} (nearest {nearest:F0} away)");
            Assert.True(white && dark, $"jelly {i + 1} has no white number with a dark outline at its centre");
        }
    }

    static float Sq(float v) => v * v;

    static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
