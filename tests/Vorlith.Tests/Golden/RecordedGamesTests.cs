using Vorlith.Desktop;
using Vorlith.Platform;

namespace Vorlith.Tests.Golden;

/// <summary>
/// Three recorded games through the executable's own entry: the same seed and input must give the
/// same trace and dump, byte for byte. A change that moves either is a change of behaviour; when it
/// is meant, record the game again with the command line in the row and replace the files. The games
/// were recorded before tutorials existed: they play with tutorials switched off in the save.
/// </summary>
[Collection(nameof(Desktop.GameDiagnosticsCollection))]
public class RecordedGamesTests
{
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Golden", "games");

    public static TheoryData<string, int, int, int> Games => new()
    {
        // name, seed, level, frames
        { "level1-win-continue", 11, 1, 1000 },
        { "level4-shots-and-cancel", 23, 4, 1100 },
        { "level9-discard", 5, 9, 1300 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_recorded_game_gives_the_same_trace_and_dump(string name, int seed, int level, int frames)
    {
        using var temp = new Desktop.TempDir();
        string trace = temp.File("trace.jsonl"), dump = temp.File("dump.json");
        var stderr = new StringWriter();

        int code = Program.Run(
            ["--headless", "--frames", frames.ToString(), "--data-dir", Onboarding.TutorialsOffSave.Prepare(temp.File("data")), "--seed", seed.ToString(),
             "--level", level.ToString(), "--input", Path.Combine(Folder, name + ".input"), "--trace", trace, "--dump", dump],
            new StringWriter(), stderr);

        Assert.True(code == Program.ExitOk, stderr.ToString());
        SameBytes(Path.Combine(Folder, name + ".trace.jsonl"), trace);
        SameBytes(Path.Combine(Folder, name + ".dump.json"), dump);
    }

    /// <summary>The three games in one flow, taking turns frame by frame: each keeps to its own engine and singletons.</summary>
    [Fact]
    public void The_recorded_games_taking_turns_on_one_thread_play_as_they_do_alone()
    {
        using var temp = new Desktop.TempDir();
        var games = Games.Select(row => (Name: (string)row[0], Frames: (int)row[3],
            Runner: Start(temp, (string)row[0], (int)row[1], (int)row[2]))).ToList();
        try
        {
            int longest = games.Max(g => g.Frames);
            for (int frame = 0; frame < longest; frame++)
                foreach (var g in games)
                    if (frame < g.Frames) g.Runner.RunFrame();
            foreach (var g in games) Finish(temp, g.Name, g.Runner);
        }
        finally
        {
            foreach (var g in games) g.Runner.Dispose();
        }
    }

    /// <summary>The three games at once on three threads.</summary>
    [Fact]
    public void The_recorded_games_on_three_threads_at_once_play_as_they_do_alone()
    {
        using var temp = new Desktop.TempDir();
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = Games.Select(row => new Thread(() =>
        {
            try
            {
                string name = (string)row[0];
                using var runner = Start(temp, name, (int)row[1], (int)row[2]);
                runner.RunFrames((int)row[3]);
                Finish(temp, name, runner);
            }
            catch (Exception e) { failures.Enqueue(e); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(failures);
    }

    static GameRunner Start(Desktop.TempDir temp, string name, int seed, int level)
    {
        var runner = GameRunner.Create(new RunSettings
        {
            Seed = seed,
            Level = level,
            DataDirectory = Onboarding.TutorialsOffSave.Prepare(temp.File(name + "-data")),
            TracePath = temp.File(name + ".trace.jsonl"),
        });
        runner.Engine.Input.Source = ScriptedPointerSource.Parse(File.ReadAllText(Path.Combine(Folder, name + ".input")));
        runner.Boot();
        return runner;
    }

    static void Finish(Desktop.TempDir temp, string name, GameRunner runner)
    {
        runner.WriteDump(temp.File(name + ".dump.json"));
        runner.Quit();
        runner.Dispose();
        SameBytes(Path.Combine(Folder, name + ".trace.jsonl"), temp.File(name + ".trace.jsonl"));
        SameBytes(Path.Combine(Folder, name + ".dump.json"), temp.File(name + ".dump.json"));
    }

    static void SameBytes(string expectedPath, string actualPath)
    {
        var expected = File.ReadAllLines(expectedPath);
        var actual = File.ReadAllLines(actualPath);
        // The first differing line says more than a byte offset.
        for (int i = 0; i < Math.Min(expected.Length, actual.Length); i++)
            Assert.True(expected[i] == actual[i], $"{Path.GetFileName(expectedPath)} line {i + 1}:\n expected {expected[i]}\n actual   {actual[i]}");
        Assert.True(expected.Length == actual.Length, $"{Path.GetFileName(expectedPath)}: {expected.Length} lines expected, {actual.Length} written");
        Assert.Equal(File.ReadAllBytes(expectedPath), File.ReadAllBytes(actualPath));
    }
}
