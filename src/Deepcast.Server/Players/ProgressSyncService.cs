using Deepcast.Protocol;
using Deepcast.Server.Envelope;
using Deepcast.Server.Settings;
using Deepcast.Server.Storage;
using Deepcast.Server.Telemetry;

namespace Deepcast.Server.Players;

/// <summary>The rules of a progress sync: the values in bounds are stored, the others named as refused.</summary>
public sealed class ProgressSyncService(IGameStore store, ProgressBounds bounds, ServerMetrics metrics, TimeProvider clock, ILogger<ProgressSyncService> logger)
{
    /// <summary>Stores the envelope's values for the player and says which were refused.</summary>
    public async Task<ProgressAnswer> SyncAsync(long playerId, RequestEnvelope envelope, CancellationToken cancellationToken)
    {
        var prefs = await bounds.WithinAsync(envelope.Prefs, async () => (await store.GetPlayerAsync(playerId, cancellationToken))?.Progress.Energy);
        // A sync whose every value was refused changes nothing, so it leaves no history either.
        if (prefs.Refused.Count == 0 || !prefs.IsEmpty)
            await store.SyncProgressAsync(playerId, prefs, clock.GetUtcNow(), cancellationToken);
        metrics.Synced();
        return new ProgressAnswer { RefusedPrefs = RefusedValues.Named(prefs, playerId, metrics, logger) };
    }
}
