namespace Deepcast.Server.Hosting;

/// <summary>
/// The lifetime of a server hosted inside another process: it hooks no signals and waits for nothing, so the
/// server starts and stops only when its host says so. The desktop game hears SIGTERM and SIGINT itself and
/// closes its window before it disposes the server; a server that stopped on the same signal would go away under
/// the game's last requests, or fail its own start when the game is closed at once.
/// </summary>
internal sealed class HostedByProcessLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
