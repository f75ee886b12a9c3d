using System.Diagnostics;
using Xunit.Abstractions;

namespace Vorlith.Tests.Desktop;

/// <summary>The real executable in a real window on a virtual screen: it opens, draws and saves its last frame.</summary>
public class WindowSmokeTest
{
    readonly ITestOutputHelper _output;

    public WindowSmokeTest(ITestOutputHelper output) => _output = output;

    [Fact]
    public async Task The_window_draws_frames_and_saves_a_screenshot()
    {
        string? xvfbRun = FindOnPath("xvfb-run");
        if (xvfbRun == null)
        {
            // xunit 2 cannot skip at run time; say why nothing was checked.
            _output.WriteLine("xvfb-run is not installed: the window smoke test did not run (.ci/run installs it)");
            return;
        }

        using var temp = new TempDir();
        string shot = temp.File("shots/last.png");
        string exe = Path.Combine(AppContext.BaseDirectory, "vorlith.dll");
        var start = new ProcessStartInfo(xvfbRun)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // xvfb-run -a alone starts every server at :99, and two runs at once can both take it and one
        // loses its display: start the search from a number of our own.
        string server = Random.Shared.Next(1000, 30000).ToString();
        foreach (var arg in new[] { "-a", "-n", server, "-s", "-screen 0 1280x1024x24", DotnetHost(), exe,
                     "--frames", "120", "--screenshot", shot, "--data-dir", temp.File("data"), "--seed", "3" })
            start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        var stdoutTask = process.StandardOutput.ReadToEndAsync();
        var stderrTask = process.StandardError.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
        {
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the window run did not finish within 120 s");
            }
        }
        string stdout = await stdoutTask, stderr = await stderrTask;
        _output.WriteLine(stdout);
        _output.WriteLine(stderr);

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {stderr}");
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

    // The SDK tells child processes which dotnet runs them; fall back to the one on PATH.
    internal static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
