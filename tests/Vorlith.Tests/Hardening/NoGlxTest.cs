using System.Diagnostics;
using Vorlith.Tests.Desktop;
using Xunit.Abstractions;

namespace Vorlith.Tests.Hardening;

/// <summary>A display that has no OpenGL: one clear line and exit 1, as with no display at all.</summary>
public class NoGlxTest(ITestOutputHelper output)
{
    [WindowFact]
    public async Task A_display_without_GLX_exits_1_with_one_line()
    {
        string xvfbRun = WindowRun.XvfbRun!;
        using var turn = await WindowRun.TakeTurn();
        using var temp = new TempDir();
        int exitCode = 0;
        string stderr = "";
        // Another run may take the same server number in the moment between the search and the start: try again.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var start = new ProcessStartInfo(xvfbRun) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            string server = Random.Shared.Next(1000, 30000).ToString();
            foreach (var arg in new[] { "-a", "-n", server, "-s", "-screen 0 640x480x24 -extension GLX -noreset", WindowRun.DotnetHost(),
                         Path.Combine(AppContext.BaseDirectory, "vorlith.dll"), "--frames", "30", "--data-dir", temp.File("data") })
                start.ArgumentList.Add(arg);

            using var process = Process.Start(start)!;
            var stderrTask = process.StandardError.ReadToEndAsync();
            var stdoutTask = process.StandardOutput.ReadToEndAsync();
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90)))
            {
                try { await process.WaitForExitAsync(timeout.Token); }
                catch (OperationCanceledException)
                {
                    process.Kill(entireProcessTree: true);
                    Assert.Fail("the run did not finish within 90 s");
                }
            }
            stderr = await stderrTask;
            exitCode = process.ExitCode;
            output.WriteLine(await stdoutTask);
            output.WriteLine(stderr);
            // xvfb-run's own troubles (the server, its temporary folder) are not the game's answer: try again.
            if (!stderr.Contains("Xvfb failed to start", StringComparison.Ordinal) && !stderr.Contains(WindowRun.XvfbCleanUpFailed, StringComparison.Ordinal)) break;
        }

        Assert.Equal(1, exitCode);
        // Raylib may print its own warning before; the game's line is the one that starts with the name.
        var line = Assert.Single(stderr.Split('\n'), l => l.StartsWith("vorlith: ", StringComparison.Ordinal));
        Assert.Contains("GLX", line);
        Assert.False(Directory.Exists(temp.File("data")));
    }
}
