/*
 * Starts the game through Program.Run inside the test process, without a window, and judges it by
 * its exit code, its two text writers and the files it leaves. Two tests go through the command
 * line: one checks the trace and the state dump, the other where informational lines end up. The
 * third drives an Engine and a TraceWriter by hand to pin the JSON of the trace lines. Files go
 * under a TempDir per test, so no save carries over.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vorlith.Desktop;
using Vorlith.Platform;

namespace Vorlith.Tests.Desktop;

/// <summary>Once kept the runs apart when the trace hook was process-wide; each game has its own now, so it only groups.</summary>
[CollectionDefinition(nameof(GameDiagnosticsCollection))]
public sealed class GameDiagnosticsCollection { }

/// <summary>
/// xUnit runs the classes of one collection one after another. RunScenarioTests, in the same
/// collection, changes a process-wide environment variable for a while, so a run here must not
/// overlap with it.
/// </summary>
[Collection(nameof(GameDiagnosticsCollection))]
public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_writes_the_trace_and_the_dump_and_creates_the_data_directory()
    {
        using var temp = new TempDir();
        // The data directory is only named here; the Directory.Exists check further down shows
        // that the run itself made it.
        string data = temp.File("data"), trace = temp.File("out/t.jsonl"), dump = temp.File("out/s.json"), input = temp.File("aim.input");
        File.WriteAllText(input, "5 down 270 800\n8 move 200 700\n12 up 200 700\n");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = Program.Run(
            ["--headless", "--frames", "30", "--data-dir", data, "--seed", "7", "--size", "320x480",
             "--input", input, "--trace", trace, "--dump", dump], stdout, stderr);

        // Passing stderr as the message puts the program's own error text in the test report when
        // the exit code is wrong.
        Assert.True(code == Program.ExitOk, stderr.ToString());
        Assert.StartsWith("Vorlith starting, seed 7", stdout.ToString());
        // Headless never opens a sound device, so it has nothing to warn about.
        Assert.DoesNotContain("[Audio]", stdout.ToString());
        Assert.True(Directory.Exists(data));

        foreach (var line in File.ReadAllLines(trace))
        {
            // Each line has to parse as a JSON object by itself, not as part of one big array.
            var record = JsonNode.Parse(line)!.AsObject();
            Assert.True(record.ContainsKey("frame") && record.ContainsKey("time") && record.ContainsKey("event"), line);
        }
        var state = JsonNode.Parse(File.ReadAllText(dump))!.AsObject();
        Assert.Equal(30, (long)state["frame"]!);
        Assert.Equal([320, 480], state["windowSize"]!.AsArray().Select(v => (int)v!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Informational_lines_go_to_the_log_file_and_reach_the_terminal_only_with_verbose(bool verbose)
    {
        using var temp = new TempDir();
        // Tutorials off: level 1's tutorial keeps the cannon off, and its activation line is looked for.
        string data = Onboarding.TutorialsOffSave.Prepare(temp.File("data"));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string[] args = ["--headless", "--frames", "150", "--data-dir", data, "--seed", "7"];
        if (verbose) args = [.. args, "--verbose"];

        Assert.Equal(Program.ExitOk, Program.Run(args, stdout, stderr));

        string terminal = stdout.ToString();
        // The seed line always shows: it is what reproduces a run.
        Assert.StartsWith("Vorlith starting, seed 7", terminal);
        // One seed line also with --verbose, when log lines are echoed to the terminal as well.
        Assert.Single(terminal.Split('\n'), l => l.StartsWith("Vorlith starting", StringComparison.Ordinal));
        string log = File.ReadAllText(Path.Combine(data, FileLogSink.DefaultFileName));
        Assert.Contains("Cannon State True", log);
        // Comparing with the flag covers both cases: absent without --verbose, present with it.
        Assert.Equal(verbose, terminal.Contains("Cannon State True", StringComparison.Ordinal));
    }

    [Fact]
    public void Trace_lines_carry_frame_time_event_and_then_state_or_args()
    {
        using var temp = new TempDir();
        string path = temp.File("nested/t.jsonl");
        var engine = new Engine(1);
        // GameDiagnostics.Trace is given no engine, so the current one is set before the first
        // record.
        GameContext.Engine = engine;
        using (TraceWriter.Open(path, engine))
        {
            GameDiagnostics.Trace(new TraceRecord("GameState", "Loading", null));
            // Forty steps account for the 0.67 expected below: 40 / 60 = 0.667, written with two
            // decimals.
            for (int i = 0; i < 40; i++) engine.RunFrame(Engine.FixedFrameTime);
            GameDiagnostics.Trace(new TraceRecord("OnShoot", null, [false]));
            // Mixed kinds of value in one record: the enum becomes its name, the array and the
            // vector become lists, NaN becomes a string because JSON has no such number, and
            // Opaque falls back to its ToString.
            GameDiagnostics.Trace(new TraceRecord("OnMatched", null,
                [0, 1L, 0.1f, 2.5, "Red", DayOfWeek.Monday, null, new[] { 1, 2 }, new Vector3(1, 2, 3), float.NaN, new Opaque()]));
            GameDiagnostics.Trace(new TraceRecord("OnLevelLoaded", null, null));
        }
        // Events after the writer closed are not its business any more.
        GameDiagnostics.Trace(new TraceRecord("Late", null, null));

        var lines = File.ReadAllLines(path);
        Assert.Equal(4, lines.Length);
        // DeepEquals compares parsed values, so spacing and property order do not matter.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"frame":0,"time":0,"event":"GameState","state":"Loading"}"""), JsonNode.Parse(lines[0])), lines[0]);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"frame":40,"time":0.67,"event":"OnShoot","args":[false]}"""), JsonNode.Parse(lines[1])), lines[1]);
        Assert.True(JsonNode.DeepEquals(
            JsonNode.Parse("""{"frame":40,"time":0.67,"event":"OnMatched","args":[0,1,0.1,2.5,"Red","Monday",null,[1,2],[1,2,3],"NaN","opaque thing"]}"""),
            JsonNode.Parse(lines[2])), lines[2]);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"frame":40,"time":0.67,"event":"OnLevelLoaded","args":[]}"""), JsonNode.Parse(lines[3])), lines[3]);
    }

    sealed class Opaque
    {
        public override string ToString() => "opaque thing";
    }
}
