using System.Diagnostics.Metrics;
using Deepcast.Server.Storage;
using Deepcast.Server.Telemetry;
using Microsoft.Extensions.DependencyInjection;

namespace Deepcast.Server.Tests.Support;

/// <summary>The server's figures on a meter factory of their own, for services built by hand.</summary>
public static class TestMetrics
{
    /// <summary>Figures watching <paramref name="store"/>'s writer, on a fresh meter factory.</summary>
    public static ServerMetrics For(IGameStore store) =>
        new(new ServiceCollection().AddMetrics().BuildServiceProvider().GetRequiredService<IMeterFactory>(), store, new RecentRefusals(TimeProvider.System));
}
