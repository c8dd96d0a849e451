using System.Diagnostics;
using Deepcast.Server.Telemetry;
using Microsoft.Extensions.Options;

namespace Deepcast.Server.Storage;

/// <summary>
/// Keeps every player's progress history bounded, off the request path: every
/// <see cref="ProgressHistoryOptions.PruneInterval"/> it walks the players changed since the previous pass (all
/// of them on the first). A history only grows when its player changes, so a player left alone since the last pass
/// has nothing to prune. A pass goes in slices of <see cref="ProgressHistoryOptions.EntriesPerSlice"/>, each a short
/// write of its own, with <see cref="ProgressHistoryOptions.SlicePause"/> between them: however large the backlog,
/// a sync never waits behind more than one slice. A pass covers the history written before it began, so that it ends
/// under any load.
/// </summary>
public sealed partial class ProgressHistoryPruner(
    IGameStore store, IOptions<ProgressHistoryOptions> options, ServerMetrics metrics, TimeProvider clock, ILogger<ProgressHistoryPruner> logger) : BackgroundService
{
    /// <summary>Awaited after each slice before the pass goes on (for tests).</summary>
    internal Func<HistoryPruning, Task>? SlicePruned { get; set; }

    /// <inheritdoc />
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var settings = options.Value;
        var since = DateTimeOffset.MinValue;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(settings.PruneInterval, stoppingToken);
                var started = clock.GetUtcNow();
                LogPassStarting(logger, since);
                var timer = Stopwatch.StartNew();
                var (deleted, slices) = await PassAsync(settings, since, stoppingToken);
                if (deleted > 0)
                {
                    LogPruned(logger, deleted, slices, timer.Elapsed.TotalSeconds);
                }
                since = started;
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The next pass tries the same players again: "since" only moves on after a whole pass.
                LogPassFailed(logger, e, settings.PruneInterval);
            }
        }
    }

    private async Task<(int Deleted, int Slices)> PassAsync(ProgressHistoryOptions settings, DateTimeOffset since, CancellationToken cancellationToken)
    {
        var deleted = 0;
        var slices = 0;
        var position = HistoryPosition.Start;
        while (true)
        {
            var slice = await store.PruneHistoryAsync(settings.KeepLatest, settings.EntriesPerSlice, position, since, cancellationToken);
            deleted += slice.Deleted;
            metrics.HistoryPruned(slice.Deleted);
            slices++;
            if (SlicePruned is { } pruned) await pruned(slice);
            if (slice.Next is not { } next) return (deleted, slices);
            position = next;
            if (settings.SlicePause > TimeSpan.Zero) await Task.Delay(settings.SlicePause, cancellationToken);
        }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Pruning the progress history of the players changed since {Since:O}")]
    private static partial void LogPassStarting(ILogger logger, DateTimeOffset since);

    [LoggerMessage(Level = LogLevel.Information, Message = "Pruned {Deleted} progress history entries in {Slices} slices over {Seconds:F1} s")]
    private static partial void LogPruned(ILogger logger, int deleted, int slices, double seconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Pruning the progress history failed; it is tried again in {Interval}")]
    private static partial void LogPassFailed(ILogger logger, Exception exception, TimeSpan interval);
}
