namespace Deepcast.Server;

/// <summary>"/health/live" answers while the process serves requests; "/health/ready" while the database answers too.</summary>
public static class HealthEndpoints
{
    /// <summary>Maps both health checks.</summary>
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/health/live", () => Results.Text("live"));
        routes.MapGet("/health/ready", async (IGameStore store, CancellationToken cancellationToken) =>
            await store.IsReadyAsync(cancellationToken)
                ? Results.Text("ready")
                : Results.Text("the database does not answer", statusCode: StatusCodes.Status503ServiceUnavailable));
    }
}
