/*
 * Turns the raw results of many played games into per-level figures, a list of broken floors and
 * three output files. Build is the only way in: it groups the games by level, lets the private
 * constructor work out the figures for the whole run, then checks each level and the overall trend
 * and fills the failure list. After that, Summary gives a short text for the console or a log,
 * while Write produces the markdown, the JSON and the chart from the same stored figures. Rates
 * are held as fractions from 0 to 1 and become percentages only when they are shown.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorlith.Desktop;

/// <summary>One level's games summed up.</summary>
internal sealed record LevelSummary
{
    public int Level { get; init; }
    public bool IsHard { get; init; }
    public int Games { get; init; }
    public int Wins { get; init; }
    /// <summary>
    /// Games counts the ones that could not run as well, so an error lowers the rate just as a loss
    /// does: 18 wins, 1 loss and 1 error give 18 / 20 = 0.9.
    /// </summary>
    public double WinRate => Games == 0 ? 0 : Wins / (double)Games;
    /// <summary>
    /// The largest budget seen among the games that ran, or 0 when none did.
    /// </summary>
    public int MovesGiven { get; init; }
    /// <summary>Means over all games; a lost game has used all its moves and has none left.</summary>
    public double MovesUsed { get; init; }
    public double MovesLeft { get; init; }
    /// <summary>
    /// Mean moves left over the budget, so 6 left of 24 gives 0.25; a level without a known budget
    /// gives 0 instead of dividing by zero.
    /// </summary>
    public double MovesLeftShare => MovesGiven == 0 ? 0 : MovesLeft / MovesGiven;
    public double Turns { get; init; }
    public int RefusedReleases { get; init; }
    public int AllRefusedTurns { get; init; }
    /// <summary>
    /// Share of the level's games, from 0 to 1, that were won with shots and discards adding up to
    /// exactly one.
    /// </summary>
    public double OneShotWins { get; init; }
    /// <summary>Share of the first turn's fan of aims the placement rule allowed, mean over the seeds.</summary>
    public double FirstShotAllowed { get; init; }
    public double WallSeconds { get; init; }
    public int Unfinished { get; init; }
    public int Errors { get; init; }
    public int Warnings { get; init; }
}

/// <summary>
/// The validation's findings: per level the win rate, moves, turns, refusals and time; the floors every
/// level must keep; the run's figures (machine, wall time, simulation speed, the player's cost, the pace
/// of a turn). Written as validation.md, validation.json and the chart validation.png.
/// </summary>
internal sealed class ValidationReport
{
    public const string ReportFile = "validation.md";
    public const string DataFile = "validation.json";
    public const string ChartFile = "validation.png";

    // The floors of the level curve.
    public const double EarlyWinFloor = 0.95;
    /// <summary>
    /// Last level held to the early floor: level 10 must keep 0.95, level 11 only 0.80.
    /// </summary>
    public const int EarlyLevels = 10;
    public const double WinFloor = 0.80;
    /// <summary>
    /// A share of exactly 0.20 still passes, as only a larger one is reported.
    /// </summary>
    public const double OneShotCeiling = 0.20;
    /// <summary>
    /// Levels up to and including this one may be won by the first shot as often as they like.
    /// </summary>
    public const int OneShotFreeLevels = 3;
    public const double FirstShotAllowedFloor = 0.60;
    /// <summary>The falling trend of moves left is judged only over a range at least this long.</summary>
    public const int TrendMinLevels = 20;

    public IReadOnlyList<LevelSummary> Levels { get; }
    public IReadOnlyList<string> Failures { get; }
    public int Seeds { get; }
    public int Jobs { get; }
    public double WallSeconds { get; }
    public double GameSeconds { get; }
    public double SimulatedSecondsPerGame { get; }
    public double PlanMillisecondsPerTurn { get; }
    public double PaceMedian { get; }
    public double Pace90 { get; }
    public int ShotsTimed { get; }
    /// <summary>The same over the shots that merged.</summary>
    public double MergePaceMedian { get; }
    public double MergePace90 { get; }
    public int MergeShotsTimed { get; }
    public double CpuSeconds { get; }
    /// <summary>Slope of moves-left share against the level number, over the whole range (negative: harder as it goes).</summary>
    public double MovesLeftTrend { get; }

    /// <summary>
    /// Kept in the order received, because the JSON lists the single games and sorts them itself.
    /// </summary>
    readonly IReadOnlyList<GameResult> _games;

    /// <summary>
    /// Works out the figures that span all levels. The failure list arrives empty and is stored by
    /// reference, so what Build adds later shows up in Failures.
    /// </summary>
    ValidationReport(List<LevelSummary> levels, List<string> failures, int seeds, int jobs, double wall, IReadOnlyList<GameResult> games)
    {
        _games = games;
        Levels = levels;
        Failures = failures;
        Seeds = seeds;
        Jobs = jobs;
        WallSeconds = wall;
        GameSeconds = games.Sum(g => g.GameSeconds);
        // Adds up the elapsed time of each game, not processor time. Games running side by side
        // each count in full, so four of 10 s played together give 40 s here against about 10 s in
        // WallSeconds.
        CpuSeconds = games.Sum(g => g.WallSeconds);
        int plans = games.Sum(g => g.Plans);
        // Total planning time over total plans, so a game with many plans weighs more than a short
        // one.
        PlanMillisecondsPerTurn = plans == 0 ? 0 : 1000 * games.Sum(g => g.PlanSeconds) / plans;
        // Percentile reads by position and needs ascending values, hence the sort. The shots of
        // all games are pooled, so the figures are per shot and not per game.
        var pace = games.SelectMany(g => g.ShotSeconds).Select(x => (double)x).Order().ToArray();
        ShotsTimed = pace.Length;
        PaceMedian = Percentile(pace, 0.5);
        Pace90 = Percentile(pace, 0.9);
        var merging = games.SelectMany(g => g.MergeShotSeconds).Select(x => (double)x).Order().ToArray();
        MergeShotsTimed = merging.Length;
        MergePaceMedian = Percentile(merging, 0.5);
        MergePace90 = Percentile(merging, 0.9);
        MovesLeftTrend = Slope(levels.Select(l => (double)l.Level).ToArray(), levels.Select(l => l.MovesLeftShare).ToArray());
    }

    /// <summary>
    /// Covers every level from first to last, both included, even one without games: its win rate
    /// and allowed share are then 0, which breaks those floors and so reports the gap. In
    /// hardLevels, index 0 stands for level 1, and levels beyond the list count as not hard.
    /// </summary>
    public static ValidationReport Build(IReadOnlyList<GameResult> games, int first, int last, int seeds, int jobs, double wallSeconds,
        IReadOnlyList<bool>? hardLevels = null)
    {
        var levels = new List<LevelSummary>();
        for (int level = first; level <= last; level++)
        {
            var played = games.Where(g => g.Level == level).ToList();
            // A game with an error carries only its level, seed, error and wall time, so it is
            // left out of the sums of moves and turns.
            var ran = played.Where(g => g.Error == null).ToList();
            // Errors stay in the divisor, which pulls the means down. At least 1 keeps a level
            // without games at 0 rather than NaN.
            int n = Math.Max(1, played.Count);
            levels.Add(new LevelSummary
            {
                Level = level,
                IsHard = hardLevels != null && level - 1 < hardLevels.Count && hardLevels[level - 1],
                Games = played.Count,
                Wins = ran.Count(g => g.Won),
                MovesGiven = ran.Count > 0 ? ran.Max(g => g.MovesGiven) : 0,
                MovesUsed = ran.Sum(g => g.MovesUsed) / (double)n,
                MovesLeft = ran.Sum(g => g.MovesLeft) / (double)n,
                Turns = ran.Sum(g => g.Turns) / (double)n,
                RefusedReleases = ran.Sum(g => g.RefusedReleases),
                AllRefusedTurns = ran.Sum(g => g.AllRefusedTurns),
                OneShotWins = ran.Count(g => g.Won && g.Shots + g.Discards == 1) / (double)n,
                FirstShotAllowed = ran.Count == 0 ? 0 : ran.Average(g => g.FirstTurnTried == 0 ? 0 : g.FirstTurnAllowed / (double)g.FirstTurnTried),
                WallSeconds = played.Sum(g => g.WallSeconds),
                Unfinished = ran.Count(g => g.Unfinished),
                Errors = played.Count - ran.Count,
                Warnings = ran.Sum(g => g.Warnings),
            });
        }
        var report = new ValidationReport(levels, new List<string>(), seeds, jobs, wallSeconds, games);
        // The cast holds because the constructor stored the very list passed in above. The report
        // has to exist first, since the trend check below reads its slope.
        var failures = (List<string>)report.Failures;
        foreach (var l in levels)
        {
            // The comparisons use unrounded shares, while the messages show whole percents. A
            // share equal to its floor passes: 19 wins of 20 is 0.95 and keeps the early one.
            double floor = l.Level <= EarlyLevels ? EarlyWinFloor : WinFloor;
            if (l.WinRate < floor) failures.Add(F($"level {l.Level}: won {l.WinRate:P0} of its games, below the floor of {floor:P0}"));
            if (l.Level > OneShotFreeLevels && l.OneShotWins > OneShotCeiling)
                failures.Add(F($"level {l.Level}: won by the first shot in {l.OneShotWins:P0} of its games (at most {OneShotCeiling:P0})"));
            if (l.AllRefusedTurns > 0) failures.Add(F($"level {l.Level}: {l.AllRefusedTurns} turns where every aim was refused"));
            if (l.FirstShotAllowed < FirstShotAllowedFloor)
                failures.Add(F($"level {l.Level}: only {l.FirstShotAllowed:P0} of the first shot's aims allowed (at least {FirstShotAllowedFloor:P0})"));
            if (l.Unfinished > 0) failures.Add(F($"level {l.Level}: {l.Unfinished} games did not end"));
            if (l.Errors > 0) failures.Add(F($"level {l.Level}: {l.Errors} games could not run"));
        }
        // A flat line counts as a failure too, since the slope must be below zero. Shorter ranges
        // are not judged.
        if (levels.Count >= TrendMinLevels && report.MovesLeftTrend >= 0)
            failures.Add(F($"moves left do not fall across levels {first}-{last} (slope {report.MovesLeftTrend:0.0000} per level)"));
        return report;
    }

    /// <summary>
    /// Formats with the invariant culture, so decimal points and percent signs come out alike on
    /// every machine. The parameter type matters: a plain string would already have been formatted
    /// in the current culture.
    /// </summary>
    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Interpolates linearly between the two nearest values of an ascending array. For 1, 2, 3, 4
    /// and p = 0.9 the rank is 2.7, giving 3 + (4 - 3) * 0.7 = 3.7. An empty array gives 0, so a 0
    /// may mean that nothing was timed.
    /// </summary>
    static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        double rank = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    /// <summary>
    /// Least-squares slope of y over x, for arrays of equal length. For x = 1, 2, 3 and y = 0.5,
    /// 0.4, 0.3 the sums are -0.2 and 2, so the slope is -0.1. Fewer than two points give 0.
    /// </summary>
    static double Slope(double[] x, double[] y)
    {
        if (x.Length < 2) return 0;
        double mx = x.Average(), my = y.Average();
        double num = 0, den = 0;
        for (int i = 0; i < x.Length; i++)
        {
            num += (x[i] - mx) * (y[i] - my);
            den += (x[i] - mx) * (x[i] - mx);
        }
        return den == 0 ? 0 : num / den;
    }

    /// <summary>
    /// The processor name comes from a Linux file. Where that is missing or unreadable the name
    /// stays unknown and the rest of the line is still given, so the report never fails over it.
    /// </summary>
    public static string Machine()
    {
        string cpu = "unknown processor";
        try
        {
            var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            if (line != null) cpu = line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return $"{cpu}, {Environment.ProcessorCount} logical cores, {RuntimeInformation.OSDescription}, .NET {Environment.Version}";
    }

    public string Summary()
    {
        var sb = new StringBuilder();
        sb.AppendLine(F($"{Levels.Count} levels, {Levels.Sum(l => l.Games)} games in {WallSeconds:0} s; turn pace median {PaceMedian:0.00} s, 90th percentile {Pace90:0.00} s (merging turns {MergePaceMedian:0.00} s, {MergePace90:0.00} s)"));
        if (Failures.Count == 0) sb.AppendLine("every level keeps its floors");
        else
        {
            sb.AppendLine($"{Failures.Count} floors broken:");
            foreach (var f in Failures) sb.AppendLine("  " + f);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Replaces files of the same names; the directory must already exist. The chart is drawn last,
    /// so an error while drawing leaves the markdown and the JSON in place.
    /// </summary>
    public void Write(string directory)
    {
        File.WriteAllText(Path.Combine(directory, ReportFile), Markdown());
        File.WriteAllText(Path.Combine(directory, DataFile), Json());
        ValidationChart.Save(this, Path.Combine(directory, ChartFile));
    }

    /// <summary>
    /// Needs at least one level, as the opening sentence reads the first and last. The chart is
    /// linked by bare file name, so the picture has to stay beside the markdown file.
    /// </summary>
    string Markdown()
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Level validation");
        sb.AppendLine();
        sb.AppendLine(F($"The built-in player played levels {Levels[0].Level}-{Levels[^1].Level}, {Seeds} seeds each, headless, {Jobs} games side by side."));
        sb.AppendLine();
        sb.AppendLine($"- Machine: {Machine()}");
        sb.AppendLine(F($"- Wall time: {WallSeconds:0} s for {Levels.Sum(l => l.Games)} games ({CpuSeconds:0} s of worker time)"));
        sb.AppendLine(F($"- Headless speed: {(CpuSeconds == 0 ? 0 : GameSeconds / CpuSeconds):0.0} game seconds per wall second in one worker"));
        sb.AppendLine(F($"- The player's planning: {PlanMillisecondsPerTurn:0.0} ms per turn"));
        sb.AppendLine(F($"- Turn pace, from a shot to the end of its turn (OnShoot to OnShootingCompleted): median {PaceMedian:0.00} s, 90th percentile {Pace90:0.00} s over {ShotsTimed} shots; over the {MergeShotsTimed} that merged, median {MergePaceMedian:0.00} s, 90th percentile {MergePace90:0.00} s"));
        sb.AppendLine(F($"- Moves left against the level: slope {MovesLeftTrend:0.0000} of the budget per level"));
        sb.AppendLine();
        sb.AppendLine($"![win rate and moves left per level]({ChartFile})");
        sb.AppendLine();
        sb.AppendLine(Failures.Count == 0 ? "**Every level keeps its floors.**" : $"**{Failures.Count} floors broken:**");
        foreach (var f in Failures) sb.AppendLine("- " + f);
        sb.AppendLine();
        // The header, the alignment row and the rows below each hold twelve columns in the same
        // order; a new column has to go into all three.
        sb.AppendLine("| level | hard | win rate | moves | used | left | turns | one-shot wins | first shot allowed | refused releases | all refused | wall s |");
        sb.AppendLine("|---:|:---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var l in Levels)
            sb.AppendLine(F($"| {l.Level} | {(l.IsHard ? "yes" : "")} | {l.WinRate:P0} | {l.MovesGiven} | {l.MovesUsed:0.0} | {l.MovesLeft:0.0} | {l.Turns:0.0} | {l.OneShotWins:P0} | {l.FirstShotAllowed:P0} | {l.RefusedReleases} | {l.AllRefusedTurns} | {l.WallSeconds:0} |"));
        sb.AppendLine();
        sb.AppendLine(F($"Floors: levels 1-{EarlyLevels} won in at least {EarlyWinFloor:P0} of the seeds, every level in at least {WinFloor:P0}; after level {OneShotFreeLevels} no level won by its first shot in more than {OneShotCeiling:P0}; no turn where every aim is refused; at least {FirstShotAllowedFloor:P0} of the first shot's fan allowed; over {TrendMinLevels} levels or more, moves left fall."));
        return sb.ToString();
    }

    /// <summary>
    /// Rates stay fractions here, so 95 % is written as 0.95. Rounding happens only on output; the
    /// floors were already checked on the full values.
    /// </summary>
    string Json()
    {
        var levels = new JsonArray();
        foreach (var l in Levels)
            levels.Add(new JsonObject
            {
                ["level"] = l.Level, ["isHard"] = l.IsHard, ["games"] = l.Games, ["wins"] = l.Wins,
                ["winRate"] = Math.Round(l.WinRate, 4), ["movesGiven"] = l.MovesGiven,
                ["movesUsed"] = Math.Round(l.MovesUsed, 2), ["movesLeft"] = Math.Round(l.MovesLeft, 2),
                ["turns"] = Math.Round(l.Turns, 2), ["oneShotWins"] = Math.Round(l.OneShotWins, 4),
                ["firstShotAllowed"] = Math.Round(l.FirstShotAllowed, 4), ["refusedReleases"] = l.RefusedReleases,
                ["allRefusedTurns"] = l.AllRefusedTurns, ["unfinished"] = l.Unfinished, ["errors"] = l.Errors,
                ["warnings"] = l.Warnings, ["wallSeconds"] = Math.Round(l.WallSeconds, 1),
            });
        var doc = new JsonObject
        {
            ["machine"] = Machine(), ["seeds"] = Seeds, ["jobs"] = Jobs, ["wallSeconds"] = Math.Round(WallSeconds, 1),
            ["gameSeconds"] = Math.Round(GameSeconds, 1), ["workerSeconds"] = Math.Round(CpuSeconds, 1),
            ["planMillisecondsPerTurn"] = Math.Round(PlanMillisecondsPerTurn, 2),
            ["paceMedian"] = Math.Round(PaceMedian, 3), ["pace90"] = Math.Round(Pace90, 3),
            ["mergePaceMedian"] = Math.Round(MergePaceMedian, 3), ["mergePace90"] = Math.Round(MergePace90, 3),
            ["movesLeftTrend"] = Math.Round(MovesLeftTrend, 5),
            ["failures"] = new JsonArray(Failures.Select(f => (JsonNode)f).ToArray()),
            ["levels"] = levels,
            // Every game in short: level, seed, won, turns, moves left. What a designer sets a move budget from.
            ["games"] = new JsonArray(_games.OrderBy(g => g.Level).ThenBy(g => g.Seed)
                .Select(g => (JsonNode)new JsonArray(g.Level, g.Seed, g.Won, g.Turns, g.MovesLeft)).ToArray()),
        };
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }
}
