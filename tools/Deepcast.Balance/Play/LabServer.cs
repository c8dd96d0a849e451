using Deepcast.Protocol;
using Deepcast.Server.Configuration;
using Deepcast.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Deepcast.Balance.Play;

/// <summary>
/// The real game server in this process, on 127.0.0.1, serving one settings document from a SQLite database in a
/// folder of its own; its rate limits are off, since every simulated player shares the one loopback address.
/// Each simulated player has one of its own, whose clock is the player's <see cref="Calendar"/>.
/// </summary>
internal sealed class LabServer : IAsyncDisposable
{
    private readonly EmbeddedGameServer server;
    private readonly string folder;

    private LabServer(EmbeddedGameServer server, string folder, string document, LabCalendar calendar)
    {
        this.server = server;
        this.folder = folder;
        Document = document;
        Calendar = calendar;
        Address = server.BaseAddress.ToString().TrimEnd('/');
    }

    /// <summary>The base address, without a trailing "/".</summary>
    public string Address { get; }

    /// <summary>The name of the settings document it serves, for the report.</summary>
    public string Document { get; }

    /// <summary>The server's clock, which the player's frames move.</summary>
    public LabCalendar Calendar { get; }

    /// <summary>The server's services, for tests that read its configuration.</summary>
    public IServiceProvider Services => server.Services;

    /// <summary>Starts a server for <paramref name="settingsFile"/>, or for the shipped document when none, named <paramref name="document"/>.</summary>
    public static async Task<LabServer> StartAsync(string? settingsFile, string document)
    {
        var folder = Path.Combine(Path.GetTempPath(), "deepcast-balance", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var settings = new Dictionary<string, string?>
        {
            ["Deepcast:Database:Provider"] = "sqlite",
            ["Deepcast:Database:ConnectionString"] = $"Data Source={Path.Combine(folder, EmbeddedGameServer.DatabaseFileName)}",
            ["Deepcast:PassPhrase"] = ProtocolDefaults.PassPhrase,
        };
        foreach (var limit in typeof(RateLimitOptions).GetProperties().Where(p => p.PropertyType == typeof(int)))
            settings[$"Deepcast:RateLimits:{limit.Name}"] = "0";
        if (settingsFile is not null)
            settings["Deepcast:SettingsFile"] = Path.GetFullPath(settingsFile);
        try
        {
            var calendar = new LabCalendar();
            var server = await EmbeddedGameServer.StartAsync(settings, logging => logging.SetMinimumLevel(LogLevel.None), calendar);
            return new LabServer(server, folder, document, calendar);
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A database file still closing is left for the temp folder's cleaning.
        }
    }
}
