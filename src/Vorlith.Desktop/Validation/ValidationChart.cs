/*
 * Draws a finished validation report as one PNG picture in which everything shares a percent axis.
 * Save turns each level into a bar for its win rate, lays the mean share of moves left over the
 * bars as a line, and adds the two win-rate floors as horizontal lines. It computes no statistics
 * itself: the shares come from the level summaries as fractions and are multiplied by 100 here.
 */
using ScottPlot;

namespace Vorlith.Desktop;

/// <summary>The level curve as a picture: win rate per level as bars, moves left as a line, the hard levels marked, the floors drawn.</summary>
internal static class ValidationChart
{
    public const int Width = 1400;
    public const int Height = 560;

    /// <summary>
    /// The report needs at least one level, since the title and the axis limits read the first and
    /// last entries. Levels are expected in ascending order, as Build makes them.
    /// </summary>
    public static void Save(ValidationReport report, string path)
    {
        var plot = new Plot();
        var levels = report.Levels;
        var bars = new List<Bar>();
        foreach (var l in levels)
            bars.Add(new Bar
            {
                Position = l.Level,
                Value = 100 * l.WinRate,
                FillColor = l.IsHard ? Color.FromHex("#E4572E") : Color.FromHex("#8FB8DE"),
                LineWidth = 0,
                Size = 0.8,
            });
        plot.Add.Bars(bars);

        var x = levels.Select(l => (double)l.Level).ToArray();
        var left = plot.Add.Scatter(x, levels.Select(l => 100 * l.MovesLeftShare).ToArray());
        left.Color = Color.FromHex("#1B3A5C");
        left.LineWidth = 2.5f;
        left.MarkerSize = 6;
        left.LegendText = "moves left, % of the budget (mean)";

        var early = plot.Add.HorizontalLine(100 * ValidationReport.EarlyWinFloor);
        early.LinePattern = LinePattern.Dashed;
        early.Color = Colors.Gray;
        var floor = plot.Add.HorizontalLine(100 * ValidationReport.WinFloor);
        floor.LinePattern = LinePattern.Dotted;
        floor.Color = Colors.Gray;

        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "win rate, % of seeds", FillColor = Color.FromHex("#8FB8DE") });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "win rate of a hard level", FillColor = Color.FromHex("#E4572E") });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "moves left, % of the budget (mean)", LineColor = Color.FromHex("#1B3A5C"), LineWidth = 2.5f });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "win-rate floors (95 % to level 10, then 80 %)", LineColor = Colors.Gray, LinePattern = LinePattern.Dashed, LineWidth = 1.5f });
        plot.ShowLegend(Edge.Bottom);
        // The manual items already hold an entry for this line, so its own text is emptied to keep
        // it from being listed twice.
        left.LegendText = "";

        plot.Title($"Levels {levels[0].Level}-{levels[^1].Level}: the built-in player over {report.Seeds} seeds");
        plot.XLabel("level");
        plot.YLabel("%");
        // A bar reaches 0.4 to each side of its level, so a margin of 0.7 keeps the outer bars
        // whole; 105 leaves room above a full bar.
        plot.Axes.SetLimits(levels[0].Level - 0.7, levels[^1].Level + 0.7, 0, 105);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(levels.Count > 30 ? 5 : 1);
        plot.SavePng(path, Width, Height);
    }
}
