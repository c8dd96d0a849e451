using Deepcast.Desktop.Drawing;
using Deepcast.Desktop.Platform;
using Deepcast.Desktop.Settings;
using Deepcast.Engine.Logging;
using Deepcast.Platform.Desktop;

namespace Deepcast.Desktop;

/// <summary>
/// What one run of the game keeps open around its scene: the log (console and the data folder's logs/),
/// the listener for links handed over by later launches, the font, the HTTP client and, with no server
/// configured, the embedded game server. Made on a worker thread while the window opens; closed in the
/// reverse order, the font (a GPU resource) by the session before the window closes.
/// </summary>
internal sealed class SessionServices : IDisposable
{
    private readonly FileLogSink fileLog;

    private SessionServices(LaunchOptions options)
    {
        // The terminal says what needs a look; the file keeps what happened, and the bodies when asked for.
        fileLog = new FileLogSink(Path.Combine(options.DataDirectory, "logs", "deepcast.log"), options.Verbose ? LogLevel.Debug : LogLevel.Info);
        Log = new Log(new ConsoleLogSink(options.Verbose ? LogLevel.Debug : LogLevel.Warning), fileLog);
        try
        {
            // Listening from the start, so a second launch made while this one opens is not turned away.
            HandOver = LinkHandOver.Listen(options.DataDirectory, Log);
            Fonts = new FontLibrary(Environment.GetEnvironmentVariable);
            Http = new HttpClientService();
            Embedded = options.ServerUrl is null ? new EmbeddedServer(options.DataDirectory, options.PassPhrase, Log) : null;
        }
        catch
        {
            Http?.Dispose();
            HandOver?.Dispose();
            fileLog.Dispose();
            throw;
        }
    }

    public Log Log { get; }

    public LinkHandOver HandOver { get; }

    public FontLibrary Fonts { get; }

    public HttpClientService Http { get; }

    /// <summary>The game server inside this process; none when a server is configured.</summary>
    public EmbeddedServer? Embedded { get; }

    public static SessionServices Open(LaunchOptions options) => new(options);

    /// <summary>Stops the embedded server and closes the rest; the font must be disposed before this, with the window still open.</summary>
    public void Dispose()
    {
        Embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Http.Dispose();
        HandOver.Dispose();
        fileLog.Dispose();
    }
}
