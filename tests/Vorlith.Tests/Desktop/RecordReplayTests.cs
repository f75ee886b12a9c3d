/*
 * Checks the text form of input from both ends: whole headless runs that record and replay it, and
 * the parsers that read single lines. The main test plays a script while recording, feeds the
 * recording to a second run and compares the two state dumps. That only works if the game is
 * deterministic for a given seed, frame count and input. KeyLineTests covers the grammar, its
 * error messages and how scripted events turn into key state per frame.
 */
using System.Text.Json.Nodes;
using Vorlith.Desktop;
using Vorlith.Platform;

namespace Vorlith.Tests.Desktop;

/// <summary>--record writes what reached the game in the --input form, and a recording replays to the same state.</summary>
[Collection(nameof(GameDiagnosticsCollection))]
public class RecordReplayTests
{
    /// <summary>
    /// Drops stdout and hands back the exit code with stderr, the two things these tests look at.
    /// </summary>
    static (int Code, string Stderr) Run(params string[] args)
    {
        var stderr = new StringWriter();
        int code = Program.Run(args, new StringWriter(), stderr);
        return (code, stderr.ToString());
    }

    // A shot aimed by keys, a pause and its resume, a lost and regained focus, then a drag shot.
    const string Played = """
        # level 1 opens in play at once
        200 key Left down
        212 key Left up
        213 key Space down
        214 key Space up
        300 key Escape down
        301 key Escape up
        360 key P down
        361 key P up
        400 focus lost
        450 focus gained
        460 key Escape down
        461 key escape up
        900 down 270 600
        904 move 300 520
        910 up 300 520
        """;

    [Fact]
    public void A_recorded_run_replays_headless_to_the_same_dump()
    {
        using var temp = new TempDir();
        File.WriteAllText(temp.File("played.txt"), Played);
        // Each run gets its own data directory, so no save passes from one to the next; seed,
        // frame count and tutorial setting are the same for all.
        string[] Common(string data, string dump) =>
            ["--headless", "--frames", "1300", "--seed", "11", "--data-dir", Onboarding.TutorialsOffSave.Prepare(temp.File(data)), "--dump", temp.File(dump)];

        var first = Run([.. Common("d1", "first.json"), "--input", temp.File("played.txt"), "--record", temp.File("rec.txt")]);
        Assert.Equal(Program.ExitOk, first.Code);
        var recorded = File.ReadAllText(temp.File("rec.txt"));
        // The recording names the same frames as the script. Key names come out in one spelling:
        // "461 key escape up" is recorded with a capital E.
        Assert.Contains("900 down 270 600", recorded);
        Assert.Contains("910 up 300 520", recorded);
        Assert.Contains("213 key Space down", recorded);
        Assert.Contains("461 key Escape up", recorded);
        Assert.Contains("400 focus lost", recorded);
        // Two shots and a discard were played: the run really did something to replay.
        Assert.Equal(Program.ExitOk, Run(Common("d0", "idle.json")).Code);
        // The idle run has the same seed and length but no input, so fewer moves left in the first
        // run can only come from the played script.
        int idleMoves = (int)JsonNode.Parse(File.ReadAllText(temp.File("idle.json")))!["movesLeft"]!;
        Assert.True((int)JsonNode.Parse(File.ReadAllText(temp.File("first.json")))!["movesLeft"]! < idleMoves);

        var second = Run([.. Common("d2", "second.json"), "--input", temp.File("rec.txt")]);
        Assert.Equal(Program.ExitOk, second.Code);
        // The whole text is compared, so a difference in any dumped value fails the test.
        Assert.Equal(File.ReadAllText(temp.File("first.json")), File.ReadAllText(temp.File("second.json")));
    }

    [Fact]
    public void Recording_over_the_replayed_file_is_refused_before_anything_is_written()
    {
        using var temp = new TempDir();
        File.WriteAllText(temp.File("in.txt"), "10 key Space down\n");
        // Input and recording are the same path; opening it for writing would wipe the script
        // before it was read.
        var r = Run("--headless", "--frames", "5", "--data-dir", temp.File("d"), "--input", temp.File("in.txt"), "--record", temp.File("in.txt"));
        Assert.Equal(Program.ExitBadArguments, r.Code);
        Assert.Contains("--record", r.Stderr);
        Assert.Equal("10 key Space down\n", File.ReadAllText(temp.File("in.txt")));
        // The refusal comes before the data directory is made, so a bad command line leaves
        // nothing behind.
        Assert.False(Directory.Exists(temp.File("d")));
    }
}

/// <summary>Key and focus lines of a replay file.</summary>
public class KeyLineTests
{
    /// <summary>
    /// The rows also show that runs of spaces count as one separator and that a comment may follow
    /// the command.
    /// </summary>
    [Theory]
    [InlineData("3 key space down", Key.Space, true)]
    [InlineData("3 key PadA up", Key.PadA, false)]
    [InlineData("3   key   Escape   down  # pause", Key.Escape, true)]
    public void Key_lines_name_a_key_without_regard_to_case(string line, Key key, bool down)
    {
        var script = InputScript.Parse(line);
        Assert.Empty(script.Pointer);
        Assert.Equal(new ScriptedKeySource.Event(3, key, down), Assert.Single(script.Keys));
    }

    /// <summary>
    /// An unknown key gets its own message; a wrong word, a missing word or frame 0 gets the
    /// general one. Frames count from 1.
    /// </summary>
    [Theory]
    [InlineData("3 key Spacebar down", "unknown key \"Spacebar\"")]
    [InlineData("3 key Space pressed", "line 1: expected")]
    [InlineData("3 key Space", "line 1: expected")]
    [InlineData("3 focus away", "line 1: expected")]
    [InlineData("0 key Space down", "line 1: expected")]
    public void Bad_key_lines_name_the_line_and_the_problem(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(line));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_key_pressed_and_released_in_one_frame_is_held_for_that_frame()
    {
        // Press and release share frame 2. If the release simply won, a quick tap would be lost,
        // so the key reads as down in frame 2 and up from frame 3.
        var source = new ScriptedKeySource(InputScript.Parse("2 key Space down\n2 key Space up\n4 focus lost\n").Keys);
        Assert.False(source.Sample(1).IsDown(Key.Space));
        Assert.True(source.Sample(2).IsDown(Key.Space));
        Assert.False(source.Sample(3).IsDown(Key.Space));
        Assert.True(source.Sample(3).Focused);
        Assert.False(source.Sample(4).Focused);
    }

    [Fact]
    public void The_pointer_replay_reads_past_key_lines()
    {
        var pointer = ScriptedPointerSource.Parse("1 down 5 6\n2 key X down\n3 up 5 6\n");
        // Three lines give two pointer events: the key line is skipped, not rejected.
        Assert.Equal(2, pointer.Events.Count);
    }
}
