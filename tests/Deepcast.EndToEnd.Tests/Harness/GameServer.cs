using Deepcast.Testing;

namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>
/// The real game server (<see cref="ServerProcess"/>) on a loopback port with a SQLite database of its own in a
/// temporary folder, stopped and deleted by <see cref="Dispose"/>. Several games reach it with <c>--server</c>
/// <see cref="Address"/>; <see cref="Query"/> reads its database with the sqlite3 tool. <see cref="Kill"/> and
/// <see cref="StartAgain"/> make an outage: the same program comes back on the same address with the same database.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly ServerProcess process;

    private GameServer(string folder, ServerProcess process)
    {
        Folder = folder;
        this.process = process;
    }

    /// <summary>The server's base address.</summary>
    public string Address => process.Address;

    /// <summary>The folder of its database.</summary>
    public string Folder { get; }

    /// <summary>The database file.</summary>
    public string Database => DatabaseIn(Folder);

    /// <summary>What the server printed so far.</summary>
    public string Output => process.Output;

    /// <summary>
    /// Starts the server and waits until it answers its readiness check; <paramref name="settingsFile"/>
    /// names the settings document it serves instead of the shipped one; <paramref name="settings"/> are more
    /// arguments of its command line, such as "--Deepcast:Referrals:QualifyingThrows=1".
    /// </summary>
    public static GameServer Start(string? settingsFile = null, params string[] settings)
    {
        var folder = Directory.CreateTempSubdirectory("deepcast-e2e-server-").FullName;
        var keys = new Dictionary<string, string?> { ["Deepcast:Database:ConnectionString"] = $"Data Source={DatabaseIn(folder)}" };
        if (settingsFile is not null)
            keys["Deepcast:SettingsFile"] = settingsFile;
        foreach (var setting in settings)
        {
            var (key, value) = setting.StartsWith("--", StringComparison.Ordinal) && setting.IndexOf('=') is var at and > 2
                ? (setting[2..at], setting[(at + 1)..])
                : throw new ArgumentException($"'{setting}' is not a --Key=Value setting", nameof(settings));
            keys[key] = value;
        }
        try
        {
            return new GameServer(folder, ServerProcess.Start(keys, folder));
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>Kills the server as a crash or a pulled cable would end it (SIGKILL) and waits until it is gone.</summary>
    public void Kill() => process.Kill();

    /// <summary>Starts the program again after <see cref="Kill"/>, on the same address and database, and waits until it is ready.</summary>
    public void StartAgain() => process.StartAgain();

    /// <summary>The rows of a query on the server's database, one line each, columns separated by "|".</summary>
    public string[] Query(string sql) => SqliteFile.Query(Database, sql);

    /// <summary>Polls a query until <paramref name="condition"/> holds for its rows; fails with the rows at the timeout.</summary>
    public string[] WaitForRows(string sql, Func<string[], bool> condition, int timeoutMs = 60_000) =>
        SqliteFile.WaitForRows(Database, sql, condition, () => $"server:\n{Output}", timeoutMs);

    private static string DatabaseIn(string folder) => Path.Combine(folder, "deepcast.db");

    /// <inheritdoc/>
    public void Dispose()
    {
        process.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
