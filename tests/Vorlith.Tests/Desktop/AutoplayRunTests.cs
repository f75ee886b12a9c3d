/*
 * Runs the desktop program in process with autoplay and reads the files it leaves behind. The
 * first test lets the player win level 1 without a frame limit and checks the dump and trace; the
 * second checks that parsing rejects autoplay combined with a replay.
 */
using System.Text.Json.Nodes;
using Vorlith.Desktop;

namespace Vorlith.Tests.Desktop;

/// <summary>`--autoplay` on the command line: headless without --frames it plays the level to its end.</summary>
[Collection(nameof(GameDiagnosticsCollection))]
public class AutoplayRunTests
{
    [Fact]
    public void Headless_autoplay_without_frames_plays_level_one_to_a_win_and_traces_the_pointer()
    {
        using var temp = new TempDir();
        var dump = temp.File("dump.json");
        var trace = temp.File("trace.jsonl");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--autoplay", "--level", "1", "--seed", "3", "--data-dir", temp.File("d"), "--dump", dump, "--trace", trace], stdout, stderr);

        // The error output becomes the failure message, since the exit code alone would not tell
        // what went wrong.
        Assert.True(code == Program.ExitOk, stderr.ToString());
        Assert.Equal("Win", (string)JsonNode.Parse(File.ReadAllText(dump))!["gameState"]!);
        var lines = File.ReadAllLines(trace).Select(l => JsonNode.Parse(l)!).ToList();
        // The trace must show both the simulated press and the shot it led to.
        Assert.Contains(lines, l => (string)l["event"]! == AutoPlayer.TRACE_EVENT && (string)l["args"]![0]! == "down");
        Assert.Contains(lines, l => (string)l["event"]! == "OnShoot");
    }

    [Fact]
    public void Autoplay_and_a_replay_cannot_both_drive_the_pointer()
    {
        using var temp = new TempDir();
        // The replay is valid, so the clash of the two options is what gets reported.
        File.WriteAllText(temp.File("in.txt"), "1 down 10 10\n");
        var parsed = CommandLine.Parse(["--autoplay", "--input", temp.File("in.txt"), "--data-dir", temp.File("d")], _ => null);
        Assert.Contains("--autoplay and --input", parsed.Error);
    }
}
