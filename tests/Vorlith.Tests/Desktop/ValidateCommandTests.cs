/*
 * Tests the validate command at two levels. Some tests call Program.Run in this process with
 * captured writers and check the exit code, the messages and the files in a temporary folder. The
 * others skip playing: they build GameResult lists by hand, where the outcome is chosen per seed,
 * and give them to ValidationReport.Build to see which floors it reports as broken. The collection
 * keeps this class from running alongside the other classes in it.
 */
using System.Text.Json.Nodes;
using Vorlith.Desktop;

namespace Vorlith.Tests.Desktop;

/// <summary>`vorlith validate`: a short run of the real levels (what keeps a broken level from landing), its floors and its arguments.</summary>
[Collection(nameof(GameDiagnosticsCollection))]
public class ValidateCommandTests
{
    /// <summary>
    /// The command name goes in front of the arguments, as on a real command line, so the argument
    /// dispatch in Program is tested too.
    /// </summary>
    static (int Code, string Stdout, string Stderr) Validate(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(new[] { ValidateCommand.Name }.Concat(args).ToList(), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    // Worker processes side by side, and the games played in this process.
    [InlineData("1-3", "3", "2")]
    [InlineData("5-8", "2", "1")]
    public void A_short_validation_of_shipped_levels_keeps_the_floors_and_writes_report_data_and_chart(string levels, string seeds, string jobs)
    {
        using var temp = new TempDir();
        var (code, stdout, stderr) = Validate("--levels", levels, "--seeds", seeds, "--jobs", jobs, "--out", temp.Path);

        Assert.True(code == Program.ExitOk, stdout + stderr);
        Assert.Contains("every level keeps its floors", stdout);
        Assert.Contains("[1/", stdout);
        var data = JsonNode.Parse(File.ReadAllText(temp.File(ValidationReport.DataFile)))!.AsObject();
        var rows = data["levels"]!.AsArray();
        // Takes the first and last character as the range's ends, so the levels in the cases above
        // must have one digit: "5-8" gives 8 - 5 + 1 = 4 rows.
        Assert.Equal(int.Parse(levels[^1..]) - int.Parse(levels[..1]) + 1, rows.Count);
        Assert.All(rows, r => Assert.Equal(int.Parse(seeds), (int)r!["games"]!));
        Assert.All(rows, r => Assert.Equal(0, (int)r!["allRefusedTurns"]!));
        Assert.Contains("| level |", File.ReadAllText(temp.File(ValidationReport.ReportFile)));
        var png = File.ReadAllBytes(temp.File(ValidationReport.ChartFile));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    /// <summary>
    /// The defaults break no floor: won in 5 of 20 moves, so 15 are left, with 9 of the first
    /// turn's 10 aims allowed. A lost game has no moves left, whatever its shots.
    /// </summary>
    static GameResult Game(int level, int seed, bool won = true, int shots = 5, int allowed = 9, int refusedTurns = 0) => new()
    {
        Level = level, Seed = seed, Won = won, MovesGiven = 20, MovesLeft = won ? 20 - shots : 0, Shots = shots,
        FirstTurnTried = 10, FirstTurnAllowed = allowed, AllRefusedTurns = refusedTurns,
    };

    static List<GameResult> Seeds(int level, int n, Func<int, GameResult>? make = null) =>
        Enumerable.Range(1, n).Select(s => make?.Invoke(s) ?? Game(level, s)).ToList();

    /// <summary>
    /// The names are also the keys of the switch in the test below: a name changed only here falls
    /// through to the default games, which break nothing. A null failure means the report must be
    /// empty.
    /// </summary>
    public static TheoryData<string, int, string?> FloorCases() => new()
    {
        { "every game won in five shots", 4, null },
        { "an early level lost twice in twenty", 4, "below the floor of 95 %" },
        { "a later level lost five times in twenty", 12, "below the floor of 80 %" },
        { "won by the first shot too often", 5, "won by the first shot" },
        { "a turn with every aim refused", 6, "every aim was refused" },
        { "too few of the first shot's aims allowed", 7, "of the first shot's aims allowed" },
    };

    [Theory]
    [MemberData(nameof(FloorCases))]
    public void The_report_names_each_broken_floor(string name, int level, string? failure)
    {
        // Seeds run from 1 to 20, so s > 2 wins 18 games (90 %, under 95) and s > 5 wins 15 (75 %,
        // under 80). Five first-shot wins make 25 %, and a single refused turn is enough to fail.
        var games = Seeds(level, 20, s => name switch
        {
            "an early level lost twice in twenty" => Game(level, s, won: s > 2),
            "a later level lost five times in twenty" => Game(level, s, won: s > 5),
            "won by the first shot too often" => Game(level, s, shots: s <= 5 ? 1 : 6),
            "a turn with every aim refused" => Game(level, s, refusedTurns: s == 1 ? 1 : 0),
            "too few of the first shot's aims allowed" => Game(level, s, allowed: 5),
            _ => Game(level, s),
        });

        var report = ValidationReport.Build(games, level, level, 20, 1, 1.0);

        if (failure == null) Assert.Empty(report.Failures);
        else Assert.Contains(report.Failures, f => f.Contains(failure) && f.StartsWith($"level {level}:"));
    }

    [Fact]
    public void Moves_left_that_do_not_fall_over_a_long_range_break_the_curve()
    {
        // Moves left come out as 20 - (20 - level) = level, so they climb from 1 to 20 where the
        // curve should fall.
        var games = Enumerable.Range(1, 20).SelectMany(level => Seeds(level, 20, s => Game(level, s, shots: 20 - level))).ToList();
        var report = ValidationReport.Build(games, 1, 20, 20, 1, 1.0);
        Assert.Contains(report.Failures, f => f.StartsWith("moves left do not fall"));
        Assert.True(report.MovesLeftTrend > 0);
    }

    [Theory]
    [InlineData("--levels", "5-2")]
    [InlineData("--levels", "x")]
    [InlineData("--seeds", "0")]
    [InlineData("--jobs", "-1")]
    [InlineData("--levels", "999")]
    [InlineData("--bogus", "1")]
    public void Bad_arguments_say_so_in_one_line_and_exit_with_2(string option, string value)
    {
        using var temp = new TempDir();
        var (code, _, stderr) = Validate(option, value, "--out", temp.File("out"));
        Assert.Equal(Program.ExitBadArguments, code);
        Assert.StartsWith("vorlith validate: ", stderr);
        Assert.Single(stderr.Trim().Split('\n'));
        // The test never creates this folder, so its absence shows that the arguments were refused
        // before any output was written.
        Assert.False(Directory.Exists(temp.File("out")));
    }
}
