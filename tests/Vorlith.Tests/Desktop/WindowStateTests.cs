/*
 * Tests how the window keeps its state and takes real input, mostly by running the game from small
 * shell scripts on a virtual screen. A test first asks VirtualScreen whether the tools are there,
 * then runs its script in a temporary folder and reads the JSON dumps, the window file or the
 * screenshots that the game left in it. The placement tests need no screen: they call
 * WindowPlacement and WindowStateFile directly. Dumps are written by the game itself, so the
 * scripts only have to start it, send input and wait.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Vorlith.Desktop;
using Vorlith.Platform;
using Vorlith.Platform.Raylib;
using Xunit.Abstractions;

namespace Vorlith.Tests.Desktop;

/// <summary>
/// Runs a shell script on a virtual screen, with a shell function game that runs the game: the real window,
/// real key presses and mouse moves (xdotool) when the script makes them.
/// </summary>
internal static class VirtualScreen
{
    /// <summary>
    /// Callers return at once on false, so a machine without the tools reports these tests as
    /// passed and only the log tells that they did not run. Ask for xdotool only when the script
    /// sends keys or mouse moves.
    /// </summary>
    public static bool Available(ITestOutputHelper output, bool needsXdotool = false)
    {
        if (Find("xvfb-run") == null)
        {
            output.WriteLine("xvfb-run is not installed: this window test did not run (.ci/run installs it)");
            return false;
        }
        if (needsXdotool && Find("xdotool") == null)
        {
            output.WriteLine("xdotool is not installed: this window test did not run (.ci/run installs it)");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Runs the script. The server keeps running between its clients (-noreset): each game, each xdotool
    /// call is one, and a server that resets when the last one leaves can refuse the next window. A run
    /// that still says the display would not open is tried again, twice at most.
    /// </summary>
    public static async Task<(int Code, string Output)> Run(string script, string workDir)
    {
        // The retry goes by the text in the output and not by the exit code, which leaves other
        // failures to the caller's asserts. A retry runs the whole script again in the same
        // folder, at most three runs in all.
        var result = await RunOnce(script, workDir);
        for (int attempt = 0; attempt < 2 && result.Output.Contains("Failed to open display", StringComparison.Ordinal); attempt++)
            result = await RunOnce(script, workDir);
        return result;
    }

    static async Task<(int Code, string Output)> RunOnce(string script, string workDir)
    {
        // The function passes its arguments on as "$@", so each stays one word. Host and dll come
        // in through the environment, which spares the script from quoting their paths.
        File.WriteAllText(Path.Combine(workDir, "run.sh"), "game() { \"$GAME_HOST\" \"$GAME_DLL\" \"$@\"; }\n" + script + "\n");
        // Find must succeed here, so Available has to be asked first. The working directory lets
        // the scripts use plain relative names, which the tests then open through temp.File.
        var start = new ProcessStartInfo(Find("xvfb-run")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        start.Environment["GAME_HOST"] = DotnetHost();
        start.Environment["GAME_DLL"] = Path.Combine(AppContext.BaseDirectory, "vorlith.dll");
        // -a searches upwards from a number of our own, so parallel runs do not fight over :99.
        foreach (var arg in new[] { "-a", "-n", Random.Shared.Next(1000, 30000).ToString(), "-s", "-screen 0 1280x1024x24 -noreset", "sh", "run.sh" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs. If they were read only after the exit, a
        // full pipe would block the game and the wait would end in the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
        {
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                // Cancelling only ends the wait, not the process. The whole tree is killed because
                // the shell, the screen server and the game are all descendants of xvfb-run.
                process.Kill(entireProcessTree: true);
                Assert.Fail("the window run did not finish within 120 s");
            }
        }
        return (process.ExitCode, await stdout + await stderr);
    }

    /// <summary>
    /// A variable that is set but empty counts as unset, and the host is then looked up as
    /// "dotnet".
    /// </summary>
    static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    static string? Find(string name)
    {
        // A missing PATH is treated as an empty one, so the search finds nothing and returns null
        // instead of throwing.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>The window remembers its size, position and fullscreen state; F11 toggles fullscreen; real input records and replays.</summary>
[Collection(nameof(GameDiagnosticsCollection))]
public class WindowStateTests
{
    readonly ITestOutputHelper _output;
    public WindowStateTests(ITestOutputHelper output) => _output = output;

    static JsonNode Json(string path) => JsonNode.Parse(File.ReadAllText(path))!;
    static (int, int) Size(JsonNode dump) => ((int)dump["windowSize"]![0]!, (int)dump["windowSize"]![1]!);

    [Fact]
    public async Task The_window_state_round_trips_through_a_restart_and_size_wins()
    {
        if (!VirtualScreen.Available(_output)) return;
        using var temp = new TempDir();
        // The three runs share one data folder and must stay in this order: the first saves
        // 600x800, the second has no --size and must restore it, the third overrides it. The file
        // read at the end is therefore the third run's, 500 wide.
        var r = await VirtualScreen.Run("""
            game --data-dir data --size 600x800 --frames 20 --seed 1
            game --data-dir data --frames 20 --seed 1 --dump restored.json
            game --data-dir data --size 500x700 --frames 20 --seed 1 --dump sized.json
            """, temp.Path);
        _output.WriteLine(r.Output);
        Assert.Equal(0, r.Code);
        Assert.Equal((600, 800), Size(Json(temp.File("restored.json"))));
        Assert.Equal((500, 700), Size(Json(temp.File("sized.json"))));
        var saved = Json(temp.File("data/window.json"));
        Assert.Equal(500, (int)saved["width"]!);
        Assert.False((bool)saved["fullscreen"]!);
    }

    [Fact]
    public async Task A_saved_fullscreen_window_comes_back_fullscreen_on_the_monitor_and_F11_leaves_it()
    {
        // Without xdotool no F11 would arrive and the second run would stay fullscreen.
        if (!VirtualScreen.Available(_output, needsXdotool: true)) return;
        using var temp = new TempDir();
        Directory.CreateDirectory(temp.File("data"));
        // Off the monitor, as after unplugging a second screen: it is brought back on.
        File.WriteAllText(temp.File("data/window.json"), """{"width": 600, "height": 800, "x": 5000, "y": -300, "fullscreen": true}""");
        // The second run starts fullscreen only because the first one saved that state again. It
        // goes to the background so that the script can press F11 while it runs; the key is held
        // for 0.2 s so that it stays down over several frames. A bare wait returns 0 whatever the
        // game returned, so the dumps are the real evidence.
        var r = await VirtualScreen.Run("""
            game --data-dir data --frames 20 --seed 1 --dump full.json
            game --data-dir data --frames 600 --seed 1 --dump windowed.json &
            sleep 3
            W=$(xdotool search --name Vorlith | head -1)
            xdotool windowfocus $W
            sleep 0.3
            xdotool keydown F11 sleep 0.2 keyup F11
            wait
            """, temp.Path);
        _output.WriteLine(r.Output);
        Assert.Equal(0, r.Code);
        // Fullscreen takes the size of the virtual screen set up in RunOnce; changing that screen
        // changes this number and the 680 below.
        Assert.Equal((1280, 1024), Size(Json(temp.File("full.json"))));
        Assert.Equal((600, 800), Size(Json(temp.File("windowed.json"))));
        var saved = Json(temp.File("data/window.json"));
        Assert.False((bool)saved["fullscreen"]!);
        // The nearest place on the screen: 1280 - 600 = 680 across, and -300 is raised to 0.
        Assert.Equal(680, (int)saved["x"]!);
        Assert.Equal(0, (int)saved["y"]!);
    }

    [Fact]
    public async Task Esc_in_the_real_window_pauses_and_does_not_close_it()
    {
        if (!VirtualScreen.Available(_output, needsXdotool: true)) return;
        using var temp = new TempDir();
        // At 60 frames a second 360 frames last about 6 s, so the key, sent after a little over 3
        // s, falls well inside the run.
        var r = await VirtualScreen.Run("""
            game --data-dir data --frames 360 --seed 5 --dump esc.json &
            sleep 3
            W=$(xdotool search --name Vorlith | head -1)
            xdotool windowfocus $W
            sleep 0.3
            xdotool keydown Escape sleep 0.2 keyup Escape
            wait
            """, temp.Path);
        _output.WriteLine(r.Output);
        Assert.Equal(0, r.Code);
        var dump = Json(temp.File("esc.json"));
        // All the frames ran: Esc did not end the run, it opened the overlay.
        Assert.Equal(360, (int)dump["frame"]!);
        Assert.True((bool)dump["paused"]!);
        Assert.Contains(dump["buttons"]!.AsArray(), b => (string)b!["name"]! == "Resume");
    }

    [Fact]
    public async Task A_game_played_with_the_real_mouse_and_recorded_replays_headless_to_the_same_dump()
    {
        if (!VirtualScreen.Available(_output, needsXdotool: true)) return;
        using var temp = new TempDir();
        // The input has to be over before frame 400, about 6.7 s in: a drag from (270, 600) to
        // (320, 480), then the Left key held for 0.3 s. One xdotool call makes the whole drag,
        // with its pauses between press, move and release.
        var r = await VirtualScreen.Run("""
            game --data-dir data --frames 400 --seed 5 --dump played.json --record played.txt &
            sleep 3
            W=$(xdotool search --name Vorlith | head -1)
            xdotool windowfocus $W
            sleep 0.3
            xdotool mousemove --window $W 270 600 mousedown 1 sleep 0.2 mousemove --window $W 320 480 sleep 0.2 mouseup 1
            sleep 0.3
            xdotool keydown Left sleep 0.3 keyup Left
            wait
            """, temp.Path);
        _output.WriteLine(r.Output);
        Assert.Equal(0, r.Code);
        var recorded = File.ReadAllText(temp.File("played.txt"));
        _output.WriteLine(recorded);
        // Checked before the replay, since two runs without any input could also give equal dumps.
        // The point is in window coordinates, as given to mousemove --window.
        Assert.Contains(" down 270 600", recorded);
        Assert.Contains(" key Left down", recorded);

        // Seed and frame count must match the recorded run. The data folder is a new one, so
        // nothing saved by the first game reaches the replay.
        var replay = Program.Run(["--headless", "--frames", "400", "--seed", "5", "--data-dir", temp.File("replay"),
            "--dump", temp.File("replayed.json"), "--input", temp.File("played.txt")], new StringWriter(), new StringWriter());
        Assert.Equal(Program.ExitOk, replay);
        Assert.Equal(File.ReadAllText(temp.File("played.json")), File.ReadAllText(temp.File("replayed.json")));
    }
}

/// <summary>The window file: fitting a placement into a monitor, damaged files, and --size.</summary>
public class WindowPlacementTests
{
    /// <summary>
    /// Each axis is fitted on its own. The last allowed x is 1280 - 600 = 680, which is where 5000
    /// ends up. A window shrunk to the full monitor has no room left to move, so its 10, 10 becomes
    /// 0, 0; its proportions are not kept.
    /// </summary>
    [Theory]
    [InlineData(600, 800, 100, 50, 600, 800, 100, 50)]       // fits: unchanged
    [InlineData(600, 800, 5000, -300, 600, 800, 680, 0)]     // off the monitor: moved onto it
    [InlineData(3000, 2000, 10, 10, 1280, 1024, 0, 0)]       // larger than the monitor: shrunk to it
    public void A_placement_is_fitted_into_the_monitor(int w, int h, int x, int y, int ew, int eh, int ex, int ey)
    {
        var fitted = new WindowPlacement(w, h, x, y, false).FitInto(0, 0, 1280, 1024);
        Assert.Equal(new WindowPlacement(ew, eh, ex, ey, false), fitted);
    }

    [Fact]
    public void A_second_monitor_keeps_the_window_on_that_monitor()
    {
        // The limits are offset by the monitor's origin: x may run from 1280 to 1280 + 1920 - 600
        // = 2600, so 1200 moves to 1280 while y stays. The fullscreen flag passes through
        // unchanged.
        var fitted = new WindowPlacement(600, 800, 1200, 100, true).FitInto(1280, 0, 1920, 1080);
        Assert.Equal(new WindowPlacement(600, 800, 1280, 100, true), fitted);
    }

    /// <summary>
    /// One case for each kind of damage: no JSON at all, JSON that is not an object, a width that
    /// is too small, a height that is not a number and a position that is not whole.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"width": 20, "height": 800}""")]
    [InlineData("""{"width": 600, "height": "tall"}""")]
    [InlineData("""{"width": 600, "height": 800, "x": 1.5}""")]
    public void A_damaged_window_file_opens_the_default_window_and_says_so(string text)
    {
        using var temp = new TempDir();
        File.WriteAllText(temp.File(WindowStateFile.FileName), text);
        var log = new MemoryLogSink();
        // Null stands for no saved placement. Damage must not throw, and the warning has to name
        // the file.
        Assert.Null(WindowStateFile.Load(temp.Path, 540, 960, false, log));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("window.json"));
    }

    [Fact]
    public void Size_wins_over_the_saved_size_and_fullscreen_but_keeps_the_position()
    {
        var saved = new WindowPlacement(600, 800, 30, 40, true);
        // A given size also turns fullscreen off, as it would not show otherwise. Without one, the
        // 540x960 passed in is ignored and the saved placement comes back whole.
        Assert.Equal(new WindowPlacement(500, 700, 30, 40, false), WindowStateFile.Restore(saved, 500, 700, sizeGiven: true));
        Assert.Equal(saved, WindowStateFile.Restore(saved, 540, 960, sizeGiven: false));
    }

    [Fact]
    public void Written_then_read_gives_the_same_placement()
    {
        using var temp = new TempDir();
        // The negative x must survive: reading returns what was written, and moving it onto a
        // monitor is left to FitInto.
        var p = new WindowPlacement(640, 900, -20, 15, true);
        WindowStateFile.Write(temp.Path, p);
        Assert.Equal(p, WindowStateFile.Read(temp.Path, out var problem));
        Assert.Null(problem);
    }
}

/// <summary>Colour-blind mode in the real window: the symbols are drawn.</summary>
public class ColourBlindWindowTest
{
    readonly ITestOutputHelper _output;
    public ColourBlindWindowTest(ITestOutputHelper output) => _output = output;

    /// <summary>Near-white pixels over the cloud: the symbols' light discs (and the jellies' highlights, in both runs).</summary>
    static int Light(Png png, JsonNode dump)
    {
        int count = 0;
        foreach (var jelly in dump["cloud"]!.AsArray())
        {
            int cx = (int)(double)jelly!["screen"]![0]!, cy = (int)(double)jelly["screen"]![1]!;
            // Covers the 40 rows above the jelly's centre and 24 columns around it, cut to the
            // image so that Pixel is not asked for a point outside. A jelly off the image adds
            // nothing.
            for (int y = Math.Max(0, cy - 40); y < Math.Min(png.Height, cy); y++)
                for (int x = Math.Max(0, cx - 12); x < Math.Min(png.Width, cx + 12); x++)
                {
                    var p = png.Pixel(x, y);
                    if (p.R > 225 && p.G > 225 && p.B > 225) count++;
                }
        }
        return count;
    }

    [Fact]
    public async Task Colour_blind_mode_draws_a_light_symbol_disc_above_every_jelly()
    {
        if (!VirtualScreen.Available(_output)) return;
        using var temp = new TempDir();
        // Level 1 opens with its tutorial, whose light card would cover the cloud: tutorials off.
        Onboarding.TutorialsOffSave.Prepare(temp.File("plain"));
        // Each run gets its own prepared folder, so the second does not load what the first saved.
        Onboarding.TutorialsOffSave.Prepare(temp.File("symbols"));
        var r = await VirtualScreen.Run("""
            game --data-dir plain --frames 150 --seed 3 --screenshot plain.png --dump plain.json
            game --data-dir symbols --frames 150 --seed 3 --colorblind --screenshot symbols.png --dump symbols.json
            """, temp.Path);
        _output.WriteLine(r.Output);
        Assert.Equal(0, r.Code);
        // Window frames take real time, so each run is measured against its own dump.
        var dump = JsonNode.Parse(File.ReadAllText(temp.File("symbols.json")))!;
        var plainDump = JsonNode.Parse(File.ReadAllText(temp.File("plain.json")))!;
        int jellies = dump["cloud"]!.AsArray().Count;
        int plain = Light(Png.Read(temp.File("plain.png")), plainDump), symbols = Light(Png.Read(temp.File("symbols.png")), dump);
        _output.WriteLine($"{jellies} jellies; light pixels above their centres: {plain} plain, {symbols} with symbols");
        // Guards the next check: with an empty cloud its margin would shrink to zero. Five jellies
        // already ask for more than 100 extra light pixels.
        Assert.True(jellies >= 5);
        // The margin is 20 pixels per jelly on average, over the whole cloud. Highlights count in
        // both runs, so only the difference speaks for the discs.
        Assert.True(symbols > plain + 20 * jellies, $"{symbols} light pixels with symbols against {plain} without");
    }
}
