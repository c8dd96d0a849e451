namespace Deepcast.Server.Configuration;

/// <summary>Where the players are stored: "Deepcast:Database".</summary>
public sealed class DatabaseOptions
{
    /// <summary>The SQLite file used when no connection string is configured.</summary>
    public const string DefaultFileName = "deepcast.db";

    /// <summary>"sqlite" (the default) or "postgres".</summary>
    public string Provider { get; set; } = "sqlite";

    /// <summary>The provider's connection string; for SQLite without one, <see cref="DefaultSqliteFile"/>.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>
    /// The SQLite file of a server with no connection string: <c>$XDG_DATA_HOME/deepcast-server/deepcast.db</c>,
    /// by default <c>~/.local/share/deepcast-server/deepcast.db</c>, whatever folder the server is started from.
    /// </summary>
    public static string DefaultSqliteFile
    {
        get
        {
            var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(dataHome) || !Path.IsPathRooted(dataHome))
                dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(dataHome, "deepcast-server", DefaultFileName);
        }
    }

    /// <summary>The configured connection string, or the default SQLite file's.</summary>
    public string EffectiveConnectionString =>
        string.IsNullOrWhiteSpace(ConnectionString) && string.Equals(Provider, "sqlite", StringComparison.OrdinalIgnoreCase)
            ? $"Data Source={DefaultSqliteFile}"
            : ConnectionString ?? "";
}
