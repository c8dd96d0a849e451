/*
 * Builds the Markdown report from the runs, section by section, in one StringBuilder, and writes
 * the file only at the end. Runs are grouped by document and style as in the plots, and most table
 * cells are medians over one group. Text holding formatted numbers goes through Invariant, so the
 * report reads the same under any system culture. The plots are linked by bare file name, so they
 * have to lie in the same folder as the report.
 */
using System.Globalization;
using System.Text;
using Deepcast.Balance.Play;

namespace Deepcast.Balance.Output;

/// <summary>report.md: what was played, the standing of each style after the last hour, the first minutes, the time to each level, and the plots.</summary>
internal static class Report
{
    public static void Write(string path, LabOptions options, IReadOnlyList<PlayerRun> runs, IReadOnlyList<(string File, string Title)> plots)
    {
        // The same names that Lab gave the runs; Group.Of matches on them, and a name that
        // differed would leave its group out.
        var documents = Lab.DocumentNames(options);
        var groups = Group.Of(runs, documents);
        var comparing = documents.Count > 1;
        var text = new StringBuilder();
        text.AppendLine("# Balance lab report").AppendLine();
        // The last seed is inclusive: seed 1 with 100 players prints "seeds 1 to 100".
        text.AppendLine(Invariant($"{options.Players} players, {options.Hours} hours of play each, seeds {options.Seed} to {options.Seed + options.Players - 1}, ")
            + $"documents: {string.Join(" and ", documents.Select(d => $"`{d}`"))}.");
        text.AppendLine("Play time is time with the game open: nothing refills or builds up while it is closed, so a style's sittings a day only turn hours into days.").AppendLine();

        text.AppendLine("## Styles").AppendLine();
        text.AppendLine("| style | players | play | hours of play a day |").AppendLine("| --- | --- | --- | --- |");
        foreach (var style in options.Styles)
        {
            // Counts in the first document only, because the same players play the second one
            // again and would be counted twice.
            var count = runs.Count(r => r.Style == style && r.Document == documents[0]);
            text.AppendLine(Invariant($"| {style.Name} | {count} | {style.Description} | {style.SessionMinutes * style.SessionsPerDay / 60:0.##} |"));
        }

        text.AppendLine().AppendLine(Invariant($"## After {options.Hours} hours (medians over the players)")).AppendLine();
        text.AppendLine("| group | money | diamonds | hook | line | throws | waiting for energy | from throws | from redeem | from videos | diamonds from referrals | spent on upgrades |");
        text.AppendLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (var group in groups)
        {
            // The median over the group's players, at the end of their last hour. Each column is
            // taken on its own, so a row need not match any single player.
            double M(Func<HourRow, double> pick) => Spread.Median(group.Runs.Select(r => pick(r.Last)));
            // The wait is the total seconds over all hours, and 36 s are one per cent of an hour:
            // 7200 s in 20 hours give 7200 / (36 * 20) = 10 %.
            text.AppendLine(Invariant($"| {group.Label(comparing)} | {M(r => r.Money):0} | {M(r => r.Diamonds):0} | {M(r => r.HookLevel):0.#} | {M(r => r.LineLevel):0.#} | ")
                + Invariant($"{M(r => r.Throws):0} | {M(r => r.EnergyWaitSeconds) / (36.0 * options.Hours):0}% | {M(r => r.IncomeThrows):0} | {M(r => r.IncomeRedeem):0} | ")
                + Invariant($"{M(r => r.IncomeAds):0} | {M(r => r.IncomeReferrals):0} | {M(r => r.Spent):0} |"));
        }

        text.AppendLine().AppendLine("## The first minutes").AppendLine();
        text.AppendLine("| group | money from the first five throws | fifth throw collected after | redeem made by then | first redeem after | first redeem paid |")
            .AppendLine("| --- | --- | --- | --- | --- | --- |");
        foreach (var group in groups)
        {
            // Players who never redeemed are left out of both medians, so one player who did is
            // enough to fill the cells; "never" means that nobody in the group did.
            var redeemed = group.Runs.Where(r => r.FirstRedeem is not null).ToList();
            var at = redeemed.Count == 0 ? "never" : Invariant($"{Spread.Median(redeemed.Select(r => r.FirstRedeem!.Value.At)) / 60:0.#} min");
            var paid = redeemed.Count == 0 ? "-" : Invariant($"{Spread.Median(redeemed.Select(r => r.FirstRedeem!.Value.Amount)):0}");
            // A separate filter from the one above: these two cells cover the players with a
            // record at their fifth throw, whether or not they count among those with a first
            // redeem.
            var fifth = group.Runs.Where(r => r.RedeemByFifthThrow is not null).Select(r => r.RedeemByFifthThrow!.Value).ToList();
            var fifthAt = fifth.Count == 0 ? "-" : Invariant($"{Spread.Median(fifth.Select(f => f.At)) / 60:0.#} min");
            var made = fifth.Count == 0 ? "-" : Invariant($"{Spread.Median(fifth.Select(f => f.Amount)):0}");
            text.AppendLine(Invariant($"| {group.Label(comparing)} | {Spread.Median(group.Runs.Select(r => r.FirstFiveThrows)):0} | {fifthAt} | {made} | {at} | {paid} |"));
        }

        foreach (var (title, reached) in new (string, Func<PlayerRun, IReadOnlyDictionary<int, double>>)[] { ("hook", r => r.HookReached), ("line", r => r.LineReached) })
        {
            // Level 1 is where players start, so it has no time worth showing. The levels are
            // gathered from all runs, which gives each group's row the same columns.
            var levels = runs.SelectMany(r => reached(r).Keys).Distinct().Order().Where(l => l > 1).ToList();
            text.AppendLine().AppendLine($"## Hours of play to each {title} level (median of the players who reached it, and how many did)").AppendLine();
            text.AppendLine("| group | " + string.Join(" | ", levels) + " |").AppendLine("| --- |" + string.Concat(levels.Select(_ => " --- |")));
            foreach (var group in groups)
            {
                // A cell such as "2.5 (3/5)" is the median hours of the three players of five who
                // reached the level. Unlike the plot, a level that few reached is still shown,
                // with its count.
                var cells = levels.Select(l =>
                {
                    var times = group.Runs.Where(r => reached(r).ContainsKey(l)).Select(r => reached(r)[l] / 3600).ToList();
                    return times.Count == 0 ? "-" : Invariant($"{Spread.Median(times):0.0} ({times.Count}/{group.Runs.Count})");
                });
                text.AppendLine($"| {group.Label(comparing)} | " + string.Join(" | ", cells) + " |");
            }
        }

        text.AppendLine().AppendLine("## Plots").AppendLine();
        text.AppendLine("Lines are medians over the players; the shade holds the middle 80 % of them.").AppendLine();
        foreach (var (file, title) in plots)
            text.AppendLine($"### {title}").AppendLine().AppendLine($"![{title}]({file})").AppendLine();

        text.AppendLine("## The run").AppendLine();
        text.AppendLine(Invariant($"{runs.Sum(r => r.Frames):N0} frames of the game were run, {runs.Sum(r => r.Jumps):N0} of them jumps over waits for energy. "));
        var unexplained = runs.Sum(r => r.Unexplained);
        if (unexplained != 0)
            text.AppendLine(Invariant($"Money that changed with no action of the players the lab knows of: {unexplained:0} over all players.")).AppendLine();
        // Each run keeps its own count per logged line. Equal lines are added up across runs, so 3
        // in one and 4 in another show as 7, and the ten most frequent are kept.
        var errors = runs.SelectMany(r => r.Errors).GroupBy(e => e.Key, e => e.Value)
            .Select(g => (Line: g.Key, Count: g.Sum())).OrderByDescending(e => e.Count).Take(10).ToList();
        text.AppendLine(errors.Count == 0 ? "The game logged no warning and no error." : "Warnings and errors the game logged (first lines, most frequent first):").AppendLine();
        foreach (var (line, count) in errors)
            text.AppendLine(Invariant($"- {count} × {line}"));
        // Replaces a report already at this path.
        File.WriteAllText(path, text.ToString());
    }

    /// <summary>
    /// Takes the interpolated string before it is formatted, so the culture can still be chosen
    /// here. Two interpolated strings joined with + are already plain text, which is why long rows
    /// call this once for each piece.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
