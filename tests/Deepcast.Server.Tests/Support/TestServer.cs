using Deepcast.Protocol;
using Deepcast.Server.Hosting;
using Deepcast.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Deepcast.Server.Tests.Support;

/// <summary>
/// A game server on 127.0.0.1 on a free port with its SQLite database in a fresh temporary folder, both gone
/// when disposed; safe to run many at once.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private TestServer(EmbeddedGameServer server, string folder, CapturedLog log, string passPhrase)
    {
        Server = server;
        Folder = folder;
        Log = log;
        PassPhrase = passPhrase;
    }

    /// <summary>
    /// Settings under which a referred friend counts from its first throw and nothing caps what its referrer is paid:
    /// for tests of what the referral counts show, not of when a friend counts.
    /// </summary>
    public static IReadOnlyDictionary<string, string?> FriendsCountFromFirstThrow { get; } = new Dictionary<string, string?>
    {
        ["Deepcast:Referrals:QualifyingThrows"] = "1",
        ["Deepcast:Referrals:QualifyingPlayTime"] = "00:00:00",
        ["Deepcast:Referrals:MaxPaidPerDay"] = "0",
    };

    /// <summary>The running server.</summary>
    public EmbeddedGameServer Server { get; }

    /// <summary>The temporary folder holding the database.</summary>
    public string Folder { get; }

    /// <summary>Everything the server logged, at every level.</summary>
    public CapturedLog Log { get; }

    /// <summary>The pass phrase the server was started with.</summary>
    public string PassPhrase { get; }

    /// <summary>The database file.</summary>
    public string DatabasePath => Path.Combine(Folder, "server.db");

    /// <summary>The server's store.</summary>
    public IGameStore Store => (IGameStore)Server.Services.GetService(typeof(IGameStore))!;

    /// <summary>Starts a server; <paramref name="settings"/> add to or replace the test defaults.</summary>
    public static async Task<TestServer> StartAsync(IReadOnlyDictionary<string, string?>? settings = null, TimeProvider? clock = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "deepcast-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var values = new Dictionary<string, string?>
        {
            ["Deepcast:Database:Provider"] = "sqlite",
            ["Deepcast:Database:ConnectionString"] = $"Data Source={Path.Combine(folder, "server.db")}",
            ["Deepcast:PassPhrase"] = ProtocolDefaults.PassPhrase,
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>()) values[key] = value;
        var log = new CapturedLog();
        try
        {
            var server = await EmbeddedGameServer.StartAsync(values, logging =>
            {
                logging.SetMinimumLevel(LogLevel.Trace);
                logging.AddProvider(log);
            }, clock);
            return new TestServer(server, folder, log, values["Deepcast:PassPhrase"]!);
        }
        catch
        {
            DeleteFolder(folder);
            throw;
        }
    }

    /// <summary>A new game client for this server with a fresh device id.</summary>
    public GameClient NewClient(string? deviceId = null) => new(Server.BaseAddress, PassPhrase, deviceId ?? "device-" + Guid.NewGuid().ToString("N"));

    /// <summary>A new game client for the device of <paramref name="client"/>, with its device secret, as after a restart of the game.</summary>
    public GameClient SameDevice(GameClient client) => new(Server.BaseAddress, PassPhrase, client.DeviceId) { DeviceSecret = client.DeviceSecret };

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        DeleteFolder(Folder);
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
