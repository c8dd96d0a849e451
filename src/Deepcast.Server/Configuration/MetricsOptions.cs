namespace Deepcast.Server.Configuration;

/// <summary>The settings of the figures at /metrics, bound from "Deepcast:Metrics".</summary>
public sealed class MetricsOptions
{
    /// <summary>Whether /metrics answers in Prometheus's text format; the server inside the game turns it off.</summary>
    public bool Enabled { get; set; } = true;
}
