using Deepcast.Protocol;
using Deepcast.Server.Hosting;
using Deepcast.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Deepcast.Game.Tests.Net.Support;

/// <summary>
/// The real game server on 127.0.0.1 with its SQLite database in a temporary folder. It can be stopped and
/// started again on the same database, as an operator restarts a server; the folder goes when disposed.
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly Dictionary<string, string?> settings;
    private readonly TimeProvider? clock;
    private EmbeddedGameServer? running;

    private LoopbackServer(string folder, Dictionary<string, string?> settings, TimeProvider? clock)
    {
        Folder = folder;
        this.settings = settings;
        this.clock = clock;
    }

    public string Folder { get; }

    /// <summary>The base address of the running server, without a trailing "/".</summary>
    public string Address { get; private set; } = string.Empty;

    /// <summary>The base address of the server as it was first started; the game keeps using it.</summary>
    public string FirstAddress { get; private set; } = string.Empty;

    public static async Task<LoopbackServer> StartAsync(IReadOnlyDictionary<string, string?>? extra = null, TimeProvider? clock = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "deepcast-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var settings = new Dictionary<string, string?>
        {
            ["Deepcast:Database:Provider"] = "sqlite",
            ["Deepcast:Database:ConnectionString"] = $"Data Source={Path.Combine(folder, "server.db")}",
            ["Deepcast:PassPhrase"] = ProtocolDefaults.PassPhrase,
        };
        foreach (var (key, value) in extra ?? new Dictionary<string, string?>())
            settings[key] = value;
        var server = new LoopbackServer(folder, settings, clock);
        await server.StartAgainAsync();
        server.FirstAddress = server.Address;
        return server;
    }

    /// <summary>The running server's store, to look at what reached it.</summary>
    public IGameStore Store => (IGameStore)running!.Services.GetService(typeof(IGameStore))!;

    /// <summary>Starts the server (again) on the same database.</summary>
    public async Task StartAgainAsync()
    {
        running = await EmbeddedGameServer.StartAsync(settings, logging => logging.SetMinimumLevel(LogLevel.None), clock);
        Address = running.BaseAddress.ToString().TrimEnd('/');
    }

    /// <summary>Stops the server; its port refuses every request until it starts again.</summary>
    public async Task StopAsync()
    {
        if (running is null)
            return;
        await running.DisposeAsync();
        running = null;
    }

    /// <summary>Takes a request meant for the first address to the server's current one.</summary>
    public string Redirect(string url) => url.StartsWith(FirstAddress, StringComparison.Ordinal) ? Address + url[FirstAddress.Length..] : url;

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A database file still closing is left for the temp folder's cleaning.
        }
    }
}
