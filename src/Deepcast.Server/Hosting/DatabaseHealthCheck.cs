using Deepcast.Server.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Deepcast.Server.Hosting;

/// <summary>Healthy while the store's database answers a trivial query; works for SQLite and PostgreSQL alike.</summary>
public sealed class DatabaseHealthCheck(IGameStore store) : IHealthCheck
{
    /// <summary>The tag of the checks "/health/ready" runs.</summary>
    public const string ReadyTag = "ready";

    /// <inheritdoc />
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        await store.IsReadyAsync(cancellationToken)
            ? HealthCheckResult.Healthy()
            : new HealthCheckResult(context.Registration.FailureStatus, "the database does not answer");
}
