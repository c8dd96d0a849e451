using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Deepcast.Server.Settings;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Deepcast.Server.Hosting;

/// <summary>
/// The game server hosted inside another process (the desktop game, tests): listens on 127.0.0.1 on a free
/// port (in a data folder, the one it had last time when that is free), reads only the settings it is given (no appsettings, environment or command line), and stops when
/// disposed, never on a signal to the process (that is the host's to handle).
/// </summary>
public sealed class EmbeddedGameServer : IAsyncDisposable
{
    /// <summary>The name of the database file in a data folder.</summary>
    public const string DatabaseFileName = "server.db";

    /// <summary>
    /// The name of the file in a data folder that keeps the port of the last start: the referral links shared
    /// name it, so the next start takes it again.
    /// </summary>
    public const string PortFileName = "server-port";

    private readonly WebApplication app;

    private EmbeddedGameServer(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>
    /// The port of the data folder's last start when another program held it, so this start took a new one;
    /// none when the kept port was taken again or there was none to keep.
    /// </summary>
    public int? PortLost { get; private set; }

    /// <summary>The address the server answers on, such as http://127.0.0.1:41234/ (with a trailing "/").</summary>
    public Uri BaseAddress { get; }

    /// <summary>The server's services, for tests that look behind the HTTP interface.</summary>
    public IServiceProvider Services => app.Services;

    /// <summary>
    /// Starts a server with the default settings and its SQLite database in <paramref name="dataFolder"/>
    /// (created when missing), as the desktop game does when no server is configured. It listens on the port
    /// of the folder's last start when that is free, else on a new one (see <see cref="PortLost"/>), and keeps
    /// the port in <see cref="PortFileName"/>.
    /// </summary>
    /// <param name="dataFolder">The folder for the database file and the port file.</param>
    /// <param name="passPhrase">The pass phrase the game uses; the shared default when null.</param>
    /// <param name="configureLogging">Where the server's log goes; the console when null.</param>
    public static async Task<EmbeddedGameServer> StartForDataFolderAsync(
        string dataFolder, string? passPhrase = null, Action<ILoggingBuilder>? configureLogging = null, CancellationToken cancellationToken = default)
    {
        Directory.CreateDirectory(dataFolder);
        var settings = new Dictionary<string, string?>
        {
            ["Deepcast:Database:Provider"] = "sqlite",
            ["Deepcast:Database:ConnectionString"] = $"Data Source={Path.Combine(Path.GetFullPath(dataFolder), DatabaseFileName)}",
            // Nobody scrapes the server of one player's game.
            ["Deepcast:Metrics:Enabled"] = "false",
        };
        if (passPhrase is not null) settings["Deepcast:PassPhrase"] = passPhrase;
        var portFile = Path.Combine(dataFolder, PortFileName);
        var kept = KeptPort(portFile);
        // Looked at first, so that a port another program holds costs no failed start, which the host logs as an error.
        var free = kept is { } port && IsFree(port);
        EmbeddedGameServer server;
        try
        {
            server = await StartAsync(settings, configureLogging, null, free ? kept!.Value : 0, cancellationToken);
        }
        catch (IOException e) when (free && e.InnerException is AddressInUseException)
        {
            // Taken between the look and the start.
            server = await StartAsync(settings, configureLogging, null, 0, cancellationToken);
        }
        if (kept is not null && server.BaseAddress.Port != kept)
            server.PortLost = kept;
        if (server.BaseAddress.Port == kept)
            return server;
        try
        {
            KeepPort(portFile, server.BaseAddress.Port);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    /// <summary>Starts a server with the given configuration keys (for example "Deepcast:EncryptResponses" = "false").</summary>
    /// <param name="settings">Configuration keys and values, in the ASP.NET Core "Section:Key" form.</param>
    /// <param name="configureLogging">Where the server's log goes; the console when null.</param>
    /// <param name="clock">The server's clock (token expiry, history times); the system clock when null.</param>
    /// <param name="cancellationToken">Cancels the start.</param>
    /// <exception cref="InvalidGameSettingsException">The settings document is not one the game can apply.</exception>
    /// <exception cref="OptionsValidationException">A "Deepcast" setting is out of range or unreadable.</exception>
    /// <exception cref="DatabaseUnavailableException">The database cannot be opened or prepared.</exception>
    public static Task<EmbeddedGameServer> StartAsync(
        IEnumerable<KeyValuePair<string, string?>> settings,
        Action<ILoggingBuilder>? configureLogging = null,
        TimeProvider? clock = null,
        CancellationToken cancellationToken = default) =>
        StartAsync(settings, configureLogging, clock, 0, cancellationToken);

    private static async Task<EmbeddedGameServer> StartAsync(
        IEnumerable<KeyValuePair<string, string?>> settings, Action<ILoggingBuilder>? configureLogging, TimeProvider? clock, int port,
        CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Configuration.AddInMemoryCollection(settings);
        builder.WebHost.UseUrls(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}"));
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

    private static bool IsFree(int port)
    {
        try
        {
            var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>The port the file keeps; none when there is no file or it holds no port.</summary>
    private static int? KeptPort(string portFile)
    {
        // A first start has no file: looked at first rather than read and failed.
        if (!File.Exists(portFile))
        {
            return null;
        }
        try
        {
            return int.TryParse(File.ReadAllText(portFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
                && port is > 0 and <= 65535 ? port : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes the port through a file beside, so that a start cut short never leaves half a number.</summary>
    private static void KeepPort(string portFile, int port)
    {
        var written = portFile + ".new";
        File.WriteAllText(written, port.ToString(CultureInfo.InvariantCulture));
        File.Move(written, portFile, overwrite: true);
    }

    /// <summary>Stops serving, lets running requests finish, and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
