using Vorlith.Desktop;

namespace Vorlith.Tests.Golden;

/// <summary>
/// Three recorded games through the executable's own entry: the same seed and input must give the
/// same trace and dump, byte for byte. A change that moves either is a change of behaviour; when it
/// is meant, record the game again with the command line in the row and replace the files.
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
        { "level9-discard", 5, 9, 950 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_recorded_game_gives_the_same_trace_and_dump(string name, int seed, int level, int frames)
    {
        using var temp = new Desktop.TempDir();
        string trace = temp.File("trace.jsonl"), dump = temp.File("dump.json");
        var stderr = new StringWriter();

        int code = Program.Run(
            ["--headless", "--frames", frames.ToString(), "--data-dir", temp.File("data"), "--seed", seed.ToString(),
             "--level", level.ToString(), "--input", Path.Combine(Folder, name + ".input"), "--trace", trace, "--dump", dump],
            new StringWriter(), stderr);

        Assert.True(code == Program.ExitOk, stderr.ToString());
        SameBytes(Path.Combine(Folder, name + ".trace.jsonl"), trace);
        SameBytes(Path.Combine(Folder, name + ".dump.json"), dump);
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
