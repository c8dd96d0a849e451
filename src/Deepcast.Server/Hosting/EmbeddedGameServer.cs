using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Deepcast.Server;

/// <summary>
/// The game server hosted inside another process (the desktop game, tests): listens on 127.0.0.1 on a free
/// port, reads only the settings it is given (no appsettings, environment or command line), and stops when
/// disposed, never on a signal to the process (that is the host's to handle).
/// </summary>
public sealed class EmbeddedGameServer : IAsyncDisposable
{
    /// <summary>The name of the database file in a data folder.</summary>
    public const string DatabaseFileName = "server.db";

    private readonly WebApplication app;

    private EmbeddedGameServer(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The address the server answers on, such as http://127.0.0.1:41234/ (with a trailing "/").</summary>
    public Uri BaseAddress { get; }

    /// <summary>The server's services, for tests that look behind the HTTP interface.</summary>
    public IServiceProvider Services => app.Services;

    /// <summary>
    /// Starts a server with the default settings and its SQLite database in <paramref name="dataFolder"/>
    /// (created when missing), as the desktop game does when no server is configured.
    /// </summary>
    /// <param name="dataFolder">The folder for the database file.</param>
    /// <param name="passPhrase">The pass phrase the game uses; the shared default when null.</param>
    /// <param name="configureLogging">Where the server's log goes; the console when null.</param>
    public static Task<EmbeddedGameServer> StartForDataFolderAsync(
        string dataFolder, string? passPhrase = null, Action<ILoggingBuilder>? configureLogging = null, CancellationToken cancellationToken = default)
    {
        Directory.CreateDirectory(dataFolder);
        var settings = new Dictionary<string, string?>
        {
            ["Deepcast:Database:Provider"] = "sqlite",
            ["Deepcast:Database:ConnectionString"] = $"Data Source={Path.Combine(Path.GetFullPath(dataFolder), DatabaseFileName)}",
        };
        if (passPhrase is not null) settings["Deepcast:PassPhrase"] = passPhrase;
        return StartAsync(settings, configureLogging, null, cancellationToken);
    }

    /// <summary>Starts a server with the given configuration keys (for example "Deepcast:EncryptResponses" = "false").</summary>
    /// <param name="settings">Configuration keys and values, in the ASP.NET Core "Section:Key" form.</param>
    /// <param name="configureLogging">Where the server's log goes; the console when null.</param>
    /// <param name="clock">The server's clock (token expiry, history times); the system clock when null.</param>
    /// <param name="cancellationToken">Cancels the start.</param>
    /// <exception cref="InvalidGameSettingsException">The settings document is not one the game can apply.</exception>
    /// <exception cref="OptionsValidationException">A "Deepcast" setting is out of range or unreadable.</exception>
    /// <exception cref="DatabaseUnavailableException">The database cannot be opened or prepared.</exception>
    public static async Task<EmbeddedGameServer> StartAsync(
        IEnumerable<KeyValuePair<string, string?>> settings,
        Action<ILoggingBuilder>? configureLogging = null,
        TimeProvider? clock = null,
        CancellationToken cancellationToken = default)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Configuration.AddInMemoryCollection(settings);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        if (configureLogging is null) builder.Logging.AddConsole();
        else configureLogging(builder.Logging);
        if (clock is not null) builder.Services.AddSingleton(clock);
        builder.Services.AddSingleton<IHostLifetime, HostedByProcessLifetime>();

        var app = await GameServer.BuildAsync(builder, cancellationToken);
        try
        {
            await app.StartAsync(cancellationToken);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new EmbeddedGameServer(app, new Uri(address.TrimEnd('/') + "/"));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops serving, lets running requests finish, and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
