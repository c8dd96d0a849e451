using Deepcast.Balance.Play;

namespace Deepcast.Balance.Output;

/// <summary>The players of one style with one document: what a line of a plot and a row of the report stand for.</summary>
internal sealed record Group(string Document, string Style, IReadOnlyList<PlayerRun> Runs)
{
    /// <summary>"style" alone with one document, "style, document" when documents are compared.</summary>
    public string Label(bool comparing) => comparing ? $"{Style}, {Document}" : Style;

    /// <summary>The runs by document, then style in the order the styles were given.</summary>
    public static IReadOnlyList<Group> Of(IReadOnlyList<PlayerRun> runs, IReadOnlyList<string> documents) =>
        documents.SelectMany(d => runs.Where(r => r.Document == d).GroupBy(r => r.Style.Name)
            .Select(g => new Group(d, g.Key, g.ToList()))).ToList();

    /// <summary>The value <paramref name="pick"/> reads at each hour from 0 (the start, <paramref name="start"/>) to the last.</summary>
    public double[][] ByHour(Func<HourRow, double> pick, double start)
    {
        var hours = Runs[0].Hours.Count;
        return Enumerable.Range(0, hours + 1)
            .Select(h => Runs.Select(r => h == 0 ? start : pick(r.Hours[h - 1])).ToArray()).ToArray();
    }
}
