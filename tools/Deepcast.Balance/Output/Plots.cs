/*
 * Draws the finished runs as PNG charts and returns each file's name and title for the report to
 * link. Write groups the runs by document and style, and saves the plot each builder returns. The
 * line charts hand each group to Band, which draws the median and the shaded spread; the income
 * chart stacks its bars itself. The list of styles is passed along so that a style keeps its
 * colour from chart to chart. At least one run is needed, since the income chart reads the first
 * group.
 */
using Deepcast.Balance.Play;
using ScottPlot;

namespace Deepcast.Balance.Output;

/// <summary>
/// The PNG plots: money and the two levels over play time (median line, the middle 80 % of players shaded),
/// the play time to reach each level, the share of income by source, and the share of play time spent
/// waiting for energy. One colour per style; a compared document is drawn dashed in the same colour.
/// </summary>
internal static class Plots
{
    private const int Width = 900;
    private const int Height = 520;

    /// <summary>
    /// Indexed by a style's place in the list of styles, wrapping at the end: a seventh style gets
    /// the first colour again.
    /// </summary>
    private static readonly Color[] Palette =
        [Colors.RoyalBlue, Colors.OrangeRed, Colors.SeaGreen, Colors.DarkViolet, Colors.GoldenRod, Colors.Teal];

    // Money only: the referral rewards are paid in diamonds, which the report gives.
    private static readonly (string Name, Func<HourRow, double> Pick, Color Colour)[] Sources =
    [
        ("throws", r => r.IncomeThrows, Colors.RoyalBlue),
        ("redeem", r => r.IncomeRedeem, Colors.GoldenRod),
        ("videos", r => r.IncomeAds, Colors.OrangeRed),
    ];

    /// <summary>Writes every plot into <paramref name="folder"/>; returns the file names with what each shows.</summary>
    public static IReadOnlyList<(string File, string Title)> Write(string folder, IReadOnlyList<PlayerRun> runs, IReadOnlyList<string> documents)
    {
        var groups = Group.Of(runs, documents);
        // The groups come document by document, so with two documents a style turns up twice;
        // Distinct leaves it one place and so one colour.
        var styles = groups.Select(g => g.Style).Distinct().ToList();
        var comparing = documents.Count > 1;
        var written = new List<(string, string)>();
        // The title goes both into the image and into the returned list, whose order is the order
        // of the plots in the report.
        void Save(Plot plot, string file, string title)
        {
            plot.Title(title);
            plot.SavePng(Path.Combine(folder, file), Width, Height);
            written.Add((file, title));
        }

        // An hour row holds the state after that hour, so hour 0 has no row and its value is
        // passed in: 0 for money, 1 for the levels.
        Save(OverTime(groups, styles, documents, r => r.Money, 0, "money"), "money.png", "Money over play time");
        Save(OverTime(groups, styles, documents, r => r.HookLevel, 1, "hook level"), "hook-level.png", "Hook level over play time");
        Save(OverTime(groups, styles, documents, r => r.LineLevel, 1, "line level"), "line-level.png", "Line level over play time");
        Save(TimeToLevel(groups, styles, documents, r => r.HookReached, "hook level"), "hook-times.png", "Play time to reach each hook level");
        Save(TimeToLevel(groups, styles, documents, r => r.LineReached, "line level"), "line-times.png", "Play time to reach each line level");
        Save(IncomeShares(groups, comparing), "income.png", "Share of money earned, by source");
        Save(Waiting(groups, styles, documents), "energy-waits.png", "Share of each hour spent waiting for energy");
        return written;
    }

    private static Plot OverTime(IReadOnlyList<Group> groups, List<string> styles, IReadOnlyList<string> documents,
        Func<HourRow, double> pick, double start, string what)
    {
        var plot = new Plot();
        foreach (var group in groups)
        {
            // One array of player values per hour with the start in front: 20 hours give 21
            // points, at x from 0 to 20.
            var byHour = group.ByHour(pick, start);
            Band(plot, group, styles, documents, Enumerable.Range(0, byHour.Length).Select(h => (double)h).ToArray(), byHour);
        }

        plot.XLabel("hours of play");
        plot.YLabel(what);
        WholeTicks(plot);
        plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    private static Plot TimeToLevel(IReadOnlyList<Group> groups, List<string> styles, IReadOnlyList<string> documents,
        Func<PlayerRun, IReadOnlyDictionary<int, double>> reached, string what)
    {
        var plot = new Plot();
        foreach (var group in groups)
        {
            // Doubling the count tests for half without a fraction: 3 of 5 players pass (6 >= 5),
            // 2 of 5 do not (4 < 5), and 2 of 4 do. With fewer, the median would speak only for
            // the fastest players.
            var levels = group.Runs.SelectMany(r => reached(r).Keys).Distinct().Order()
                // A level only some players reached shows the time of those who did; the report gives how many.
                .Where(l => group.Runs.Count(r => reached(r).ContainsKey(l)) * 2 >= group.Runs.Count).ToArray();
            // Seconds become hours. The arrays may differ in length from level to level, but none
            // is empty, because a level kept above was reached by at least one player.
            var hours = levels.Select(l => group.Runs.Where(r => reached(r).ContainsKey(l)).Select(r => reached(r)[l] / 3600).ToArray()).ToArray();
            Band(plot, group, styles, documents, levels.Select(l => (double)l).ToArray(), hours, markers: true);
        }

        plot.XLabel(what + " (drawn where at least half the players reached it)");
        plot.YLabel("hours of play to reach it");
        WholeTicks(plot);
        plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    private static Plot Waiting(IReadOnlyList<Group> groups, List<string> styles, IReadOnlyList<string> documents)
    {
        var plot = new Plot();
        foreach (var group in groups)
        {
            // The wait is a running total since the start of play, so each hour's own share has to
            // come from the difference of two neighbours.
            var total = group.ByHour(r => r.EnergyWaitSeconds, 0);
            // Index p is the same player in both rows, because ByHour reads the runs in one order.
            // Dividing by 36 turns seconds of an hour into per cent: a total that grows from 600
            // to 1500 s gives 900 / 36 = 25 %.
            var share = Enumerable.Range(1, total.Length - 1)
                .Select(h => total[h].Select((t, p) => (t - total[h - 1][p]) / 36.0).ToArray()).ToArray();
            Band(plot, group, styles, documents, Enumerable.Range(1, share.Length).Select(h => (double)h).ToArray(), share, markers: true);
        }

        plot.XLabel("hour of play");
        plot.YLabel("% of the hour waiting for energy");
        WholeTicks(plot);
        plot.Axes.SetLimitsY(0, 100);
        plot.ShowLegend(Alignment.LowerRight);
        return plot;
    }

    private static Plot IncomeShares(IReadOnlyList<Group> groups, bool comparing)
    {
        var plot = new Plot();
        var bars = new List<Bar>();
        for (var g = 0; g < groups.Count; g++)
        {
            // Sums the players' totals before any share is taken, so a player who earned more
            // weighs more than in an average of shares.
            var totals = Sources.Select(s => groups[g].Runs.Sum(r => s.Pick(r.Last))).ToArray();
            // The tiny floor keeps a group that earned nothing from dividing by zero; its bars get
            // no height.
            var all = Math.Max(totals.Sum(), 1e-9);
            var bottom = 0.0;
            for (var s = 0; s < Sources.Length; s++)
            {
                var share = 100 * totals[s] / all;
                // Value is the top edge of the bar and not its height, so shares of 50, 30 and 20
                // are drawn as 0 to 50, 50 to 80 and 80 to 100.
                bars.Add(new Bar { Position = g, ValueBase = bottom, Value = bottom + share, FillColor = Sources[s].Colour, Size = 0.6 });
                bottom += share;
            }
        }

        plot.Add.Bars(bars);
        foreach (var source in Sources)
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = source.Name, FillColor = source.Colour });
        // Bars stand at the group's index, so the ticks must use the same numbers. The label is
        // broken at its comma to put style and document on two lines.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            Enumerable.Range(0, groups.Count).Select(g => (double)g).ToArray(), groups.Select(g => g.Label(comparing).Replace(", ", "\n", StringComparison.Ordinal)).ToArray());
        plot.Axes.SetLimitsY(0, 100);
        plot.YLabel($"% of the money earned in {groups[0].Runs[0].Hours.Count} hours");
        plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }

    /// <summary>Ticks on whole numbers only: levels and hours.</summary>
    private static void WholeTicks(Plot plot) =>
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);

    /// <summary>A median line over <paramref name="xs"/> with the 10–90 % band of <paramref name="values"/> shaded.</summary>
    private static void Band(Plot plot, Group group, List<string> styles, IReadOnlyList<string> documents, double[] xs, double[][] values,
        bool markers = false)
    {
        // Happens when no level was reached by half the group. Returning before anything is added
        // also keeps the group out of the legend.
        if (xs.Length == 0)
            return;
        var colour = Palette[styles.IndexOf(group.Style) % Palette.Length];
        // Added before the line, so the median is drawn on top of the shade. Each inner array of
        // values belongs to the x at the same index.
        var fill = plot.Add.FillY(xs, values.Select(v => Spread.Quantile(v, 0.1)).ToArray(), values.Select(v => Spread.Quantile(v, 0.9)).ToArray());
        fill.FillColor = colour.WithAlpha(0.15);
        fill.LineWidth = 0;
        var line = plot.Add.Scatter(xs, values.Select(Spread.Median).ToArray());
        line.Color = colour;
        line.LineWidth = 2;
        line.MarkerSize = markers ? 6 : 0;
        line.LegendText = documents.Count > 1 ? $"{group.Style}, {group.Document}" : group.Style;
        if (group.Document != documents[0])
            line.LinePattern = LinePattern.Dashed;
    }
}
