using System.Collections.Concurrent;
using Deepcast.Balance.Output;
using Deepcast.Balance.Play;
using Deepcast.Platform.Desktop;

namespace Deepcast.Balance;

/// <summary>
/// Plays every player with every document, many at once, each player with its own device and network client
/// against the server of its document; reports progress as the hours are played.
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
        var servers = new List<LabServer>();
        try
        {
            foreach (var (document, name) in documents.Zip(DocumentNames(options)))
                servers.Add(await LabServer.StartAsync(document, name));
            var art = Sitting.DrawArt();
            var runs = new ConcurrentBag<PlayerRun>();
            var work = Enumerable.Range(0, servers.Count).SelectMany(d => Enumerable.Range(0, options.Players).Select(p => (d, p)));
            Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = options.Threads }, job =>
            {
                var (style, seed) = Player(options, job.p);
                var server = servers[job.d];
                using var http = new HttpClientService();
                var done = 0.0;
                var player = new SimulatedPlayer(job.p, seed, style, server.Document, server.Address, http, art)
                {
                    Progress = seconds =>
                    {
                        progress?.Add((seconds - done) / 3600.0);
                        done = seconds;
                    },
                };
                runs.Add(player.Play(options.Hours));
            });
            var names = DocumentNames(options);
            return runs.OrderBy(r => names.IndexOf(r.Document)).ThenBy(r => r.Player).ToList();
        }
        finally
        {
            foreach (var server in servers)
                await server.DisposeAsync();
        }
    }
}
