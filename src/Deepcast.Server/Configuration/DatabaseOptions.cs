namespace Deepcast.Server;

/// <summary>Where the players are stored: "Deepcast:Database".</summary>
public sealed class DatabaseOptions
{
    /// <summary>"sqlite" (the default) or "postgres".</summary>
    public string Provider { get; set; } = "sqlite";

    /// <summary>The provider's connection string; for SQLite a file beside the working folder by default.</summary>
    public string ConnectionString { get; set; } = "Data Source=deepcast.db";
}
