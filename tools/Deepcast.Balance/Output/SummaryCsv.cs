/*
 * Flattens the hourly rows of the runs, in the order given, into one text held in memory, with
 * helpers keeping each number or document name a single field.
 */
using System.Globalization;
using System.Text;
using Deepcast.Balance.Play;

namespace Deepcast.Balance.Output;

/// <summary>summary.csv: one row per player, document and hour of play; counts and incomes are totals since the start.</summary>
internal static class SummaryCsv
{
    /// <summary>
    /// The names pair with the values in Write by position alone, so a column must be added or
    /// moved in both.
    /// </summary>
    public const string Header =
        "document,player,style,seed,hour,money,diamonds,hook_level,line_level,throws,energy_waits,energy_wait_seconds," +
        "income_throws,income_redeem,income_ads,income_referrals,spent_on_upgrades,diamonds_from_ads";

    public static void Write(string path, IEnumerable<PlayerRun> runs)
    {
        var text = new StringBuilder().AppendLine(Header);
        foreach (var row in runs.SelectMany(r => r.Hours))
        {
            // Style goes in unquoted, so a style's name must hold no comma, quote or line break.
            text.AppendLine(string.Join(',',
                Quoted(row.Document), Number(row.Player), row.Style, Number(row.Seed), Number(row.Hour),
                Number(row.Money), Number(row.Diamonds), Number(row.HookLevel), Number(row.LineLevel), Number(row.Throws),
                Number(row.EnergyWaits), Number(Math.Round(row.EnergyWaitSeconds, 1)), Number(row.IncomeThrows),
                Number(row.IncomeRedeem), Number(row.IncomeAds), Number(row.IncomeReferrals), Number(row.Spent), Number(row.DiamondsFromAds)));
        }

        // Replaces an existing file; with no runs it holds just the header.
        File.WriteAllText(path, text.ToString());
    }

    /// <summary>
    /// The invariant culture keeps a decimal comma from splitting a field.
    /// </summary>
    private static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// For example, a,"b" becomes "a,""b""", while plain names stay bare.
    /// </summary>
    private static string Quoted(string text) =>
        text.IndexOfAny([',', '"', '\n']) < 0 ? text : "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
