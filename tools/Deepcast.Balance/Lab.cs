using System.Collections.Concurrent;
using Deepcast.Balance.Output;
using Deepcast.Balance.Play;
using Deepcast.Platform.Desktop;

namespace Deepcast.Balance;

/// <summary>
/// Plays every player with every document, many at once, each player with its own device, network client and
/// server (serving the document, on the player's calendar); reports progress as the hours are played.
/// </summary>
internal static class Lab
{
    /// <summary>The player of index <paramref name="player"/>: its style and seed.</summary>
    public static (PlayStyle Style, int Seed) Player(LabOptions options, int player) =>
        (options.Styles[player % options.Styles.Count], unchecked(options.Seed + player));

    /// <summary>The names of the documents played, as the report and the plots show them: the file's name, "shipped" for the default.</summary>
    public static List<string> DocumentNames(LabOptions options)
    {
        var first = options.Settings is null ? "shipped" : Path.GetFileNameWithoutExtension(options.Settings);
        if (options.Compare is null)
            return [first];
        var second = Path.GetFileNameWithoutExtension(options.Compare);
        return second == first ? [first, second + " (compared)"] : [first, second];
    }

    /// <summary>Plays all players; the runs come back by document, then player.</summary>
    public static async Task<IReadOnlyList<PlayerRun>> RunAsync(LabOptions options, ProgressBar? progress)
    {
        var documents = new List<string?> { options.Settings };
        if (options.Compare is not null)
            documents.Add(options.Compare);
        var names = DocumentNames(options);
        // A document the server refuses is told before anything is played.
        foreach (var (document, name) in documents.Zip(names))
            await (await LabServer.StartAsync(document, name)).DisposeAsync();
        var art = Sitting.DrawArt();
        var runs = new ConcurrentBag<PlayerRun>();
        var work = Enumerable.Range(0, documents.Count).SelectMany(d => Enumerable.Range(0, options.Players).Select(p => (d, p)));
        await Parallel.ForEachAsync(work, new ParallelOptions { MaxDegreeOfParallelism = options.Threads }, async (job, _) =>
        {
            var (style, seed) = Player(options, job.p);
            await using var server = await LabServer.StartAsync(documents[job.d], names[job.d]);
            using var http = new HttpClientService();
            var done = 0.0;
            var player = new SimulatedPlayer(job.p, seed, style, server, http, art)
            {
                Progress = seconds =>
                {
                    progress?.Add((seconds - done) / 3600.0);
                    done = seconds;
                },
            };
            runs.Add(player.Play(options.Hours));
        });
        return runs.OrderBy(r => names.IndexOf(r.Document)).ThenBy(r => r.Player).ToList();
    }
}
