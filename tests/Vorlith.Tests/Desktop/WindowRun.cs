using System.Diagnostics;
using Xunit.Abstractions;

namespace Vorlith.Tests.Desktop;

/// <summary>A test that runs the executable in a window on a virtual screen; reported as skipped where xvfb-run is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowRun.XvfbRun == null) Skip = WindowRun.MissingMessage;
    }
}

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowRun.XvfbRun == null) Skip = WindowRun.MissingMessage;
    }
}

/// <summary>Runs the built executable under xvfb-run and fails the test when it does not exit cleanly in time.</summary>
public static class WindowRun
{
    public const string MissingMessage = "xvfb-run is not installed (.ci/run installs it)";

    public static readonly string? XvfbRun = FindOnPath("xvfb-run");

    // xvfb-run -a alone starts every search at :99, and two runs at once can both take it and one loses
    // its display: each run starts its search from its own number, apart from the other runs of this process.
    static readonly int FirstServer = Random.Shared.Next(1000, 20000);
    static int s_runs;

    // Virtual screens started side by side sometimes are not up when the game connects: one window run at a time.
    static readonly SemaphoreSlim OneAtATime = new(1, 1);

    /// <summary>When the virtual screen never came up; the game itself did not run.</summary>
    const string NoDisplay = "Failed to open display";

    /// <summary>xvfb-run failing after the game, on its own temporary folder: its exit code is not the game's.</summary>
    public const string XvfbCleanUpFailed = "problem while cleaning up temporary directory";

    /// <summary>
    /// The executable with the given arguments; its output goes to the test's log. Returns stdout.
    /// A run whose virtual screen did not come up is tried once more.
    /// </summary>
    public static async Task<string> Run(ITestOutputHelper output, IEnumerable<string> gameArgs, int timeoutSeconds = 120)
    {
        var args = gameArgs.ToList();
        using (await TakeTurn())
        {
            var (code, stdout, stderr) = await RunOnce(args, timeoutSeconds);
            if (code != 0 && ((stdout + stderr).Contains(NoDisplay) || stderr.Contains(XvfbCleanUpFailed)))
            {
                output.WriteLine($"the virtual screen did not come up (exit {code}); trying once more");
                (code, stdout, stderr) = await RunOnce(args, timeoutSeconds);
            }
            output.WriteLine(stdout);
            output.WriteLine(stderr);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            return stdout;
        }
    }

    /// <summary>Waits for the other window runs of this process; a test that starts its own virtual screen holds it while it runs.</summary>
    public static async Task<IDisposable> TakeTurn()
    {
        await OneAtATime.WaitAsync();
        return new Turn();
    }

    sealed class Turn : IDisposable
    {
        bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            OneAtATime.Release();
        }
    }

    static async Task<(int Code, string Stdout, string Stderr)> RunOnce(List<string> gameArgs, int timeoutSeconds)
    {
        var xvfbRun = XvfbRun ?? throw new InvalidOperationException(MissingMessage);
        var start = new ProcessStartInfo(xvfbRun)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string server = (FirstServer + 20 * Interlocked.Increment(ref s_runs)).ToString();
        foreach (var arg in new[] { "-a", "-n", server, "-s", "-screen 0 1280x1024x24 -noreset", DotnetHost(), Path.Combine(AppContext.BaseDirectory, "vorlith.dll") })
            start.ArgumentList.Add(arg);
        foreach (var arg in gameArgs) start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        var stdoutTask = process.StandardOutput.ReadToEndAsync();
        var stderrTask = process.StandardError.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"the window run did not finish within {timeoutSeconds} s");
            }
        }
        return (process.ExitCode, await stdoutTask, await stderrTask);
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
