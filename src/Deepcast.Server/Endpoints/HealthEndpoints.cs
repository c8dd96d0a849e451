using Deepcast.Server.Hosting;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Deepcast.Server.Endpoints;

/// <summary>"/health/live" answers while the process serves requests; "/health/ready" while the database answers too.</summary>
public static class HealthEndpoints
{
    /// <summary>Maps both health checks.</summary>
    public static void Map(IEndpointRouteBuilder routes)
    {
        // Liveness runs no check at all: a slow database must not get the process restarted.
        routes.MapHealthChecks("/health/live", new HealthCheckOptions
        {
            Predicate = _ => false,
            ResponseWriter = (context, _) => context.Response.WriteAsync("live"),
        });
        routes.MapHealthChecks("/health/ready", new HealthCheckOptions
        {
            Predicate = check => check.Tags.Contains(DatabaseHealthCheck.ReadyTag),
            ResponseWriter = (context, report) =>
                context.Response.WriteAsync(report.Status == HealthStatus.Healthy ? "ready" : "the database does not answer"),
        });
    }
}
