using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Vorlith.Tests.Desktop;

/// <summary>Real clicks, sent by xdotool to the real window on a virtual screen: a press and release in one go each.</summary>
public class WindowClickTest
{
    const int Clicks = 5;
    readonly ITestOutputHelper _output;

    public WindowClickTest(ITestOutputHelper output) => _output = output;

    [Fact]
    public async Task Every_quick_click_on_Discard_discards()
    {
        string? xvfbRun = Which("xvfb-run"), xdotool = Which("xdotool");
        if (xvfbRun == null || xdotool == null)
        {
            _output.WriteLine("xvfb-run or xdotool is not installed: the click test did not run (.ci/run installs them)");
            return;
        }
        using var turn = await WindowRun.TakeTurn();
        using var temp = new TempDir();
        string exe = Path.Combine(AppContext.BaseDirectory, "vorlith.dll");
        string dump = temp.File("dump.json");

        // Where Discard is: the headless game has the window's size and layout.
        string head = temp.File("head.json");
        await Run(DotnetHost(), [exe, "--headless", "--frames", "200", "--data-dir", Onboarding.TutorialsOffSave.Prepare(temp.File("head")), "--seed", "3", "--dump", head], 60);
        var rect = JsonNode.Parse(File.ReadAllText(head))!["buttons"]!.AsArray().First(b => (string)b!["name"]! == "Discard")!["rect"]!.AsArray();
        int x = (int)((double)rect[0]! + (double)rect[2]! / 2), y = (int)((double)rect[1]! + (double)rect[3]! / 2);

        // Each click is one xdotool "click": press and release sent back to back, inside one frame.
        // A discard blocks the next for a second of game time, which runs slower than the wall clock on a
        // loaded machine, so the clicks are 2.5 s apart.
        // Each attempt starts from its own fresh save: the game saves a level in progress, so a retry in
        // the first attempt's save would carry on with the moves that attempt already used.
        string Script(int attempt) => string.Join("\n",
            $"\"{DotnetHost()}\" \"{exe}\" --frames 1500 --seed 3 --data-dir \"{Onboarding.TutorialsOffSave.Prepare(temp.File($"data{attempt}"))}\" --dump \"{dump}\" &",
            "game=$!",
            "for i in $(seq 50); do w=$(xdotool search --name '^Vorlith$' 2>/dev/null | head -1); [ -n \"$w\" ] && break; sleep 0.2; done",
            "sleep 4",
            $"for i in $(seq {Clicks}); do xdotool mousemove --window \"$w\" {x} {y} click 1; sleep 2.5; done",
            "wait $game");
        // A virtual screen that is not ready in time (a loaded machine, a server number taken meanwhile)
        // is the test machine's trouble, not the game's: try again on another server.
        for (int attempt = 1; ; attempt++)
        {
            string server = Random.Shared.Next(1000, 30000).ToString(CultureInfo.InvariantCulture);
            File.Delete(dump);
            var (code, output) = await Run(xvfbRun, ["-a", "-n", server, "-s", "-screen 0 1280x1024x24 -noreset", "bash", "-c", Script(attempt)], 120, check: false);
            if (code == 0 && File.Exists(dump)) break;
            bool noScreen = output.Contains("Failed to open display", StringComparison.Ordinal) || output.Contains("cannot open a window", StringComparison.Ordinal);
            Assert.True(noScreen && attempt < 3, $"exit {code}: {output}");
        }

        var state = JsonNode.Parse(File.ReadAllText(dump))!;
        int moves = (int)state["movesLeft"]!;
        _output.WriteLine($"moves left {moves}");
        Assert.Equal(20 - Clicks, moves);
    }

    async Task<(int Code, string Output)> Run(string file, string[] args, int seconds, bool check = true)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds)))
        {
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"{Path.GetFileName(file)} did not finish within {seconds} s");
            }
        }
        string output = await stdout + await stderr;
        _output.WriteLine(output);
        if (check) Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {output}");
        return (process.ExitCode, output);
    }

    static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
