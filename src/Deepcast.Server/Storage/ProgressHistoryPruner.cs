using Microsoft.Extensions.Options;

namespace Deepcast.Server;

/// <summary>
/// Keeps every player's progress history bounded, off the request path: every
/// <see cref="ProgressHistoryOptions.PruneInterval"/> it walks the players changed since the previous pass (all
/// of them on the first), a batch per write. A history only grows when its player changes, so a player left
/// alone since the last pass has nothing to prune.
/// </summary>
public sealed class ProgressHistoryPruner(
    IGameStore store, IOptions<ProgressHistoryOptions> options, TimeProvider clock, ILogger<ProgressHistoryPruner> logger) : BackgroundService
{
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
                var deleted = await PassAsync(settings, since, stoppingToken);
                if (deleted > 0) logger.LogInformation("Pruned {Deleted} progress history entries", deleted);
                since = started;
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The next pass tries the same players again: "since" only moves on after a whole pass.
                logger.LogWarning(e, "Pruning the progress history failed; it is tried again in {Interval}", settings.PruneInterval);
            }
        }
    }

    private async Task<int> PassAsync(ProgressHistoryOptions settings, DateTimeOffset since, CancellationToken cancellationToken)
    {
        var deleted = 0;
        long after = 0;
        while (true)
        {
            var batch = await store.PruneHistoryAsync(settings.KeepLatest, settings.PlayersPerBatch, after, since, cancellationToken);
            deleted += batch.Deleted;
            if (batch.LastPlayerId is not { } last) return deleted;
            after = last;
        }
    }
}
