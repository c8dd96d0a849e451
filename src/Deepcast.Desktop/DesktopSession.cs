using Deepcast.Engine;
using Deepcast.Game.Platform;
using Deepcast.Game.Scene;
using Raylib_cs;

namespace Deepcast.Desktop;

/// <summary>
/// One run of the game in its window: the log (console and the data folder's logs/), the key-value store,
/// the scene on the real-time clock with the chosen seed, the sound device (silent without a sound card),
/// the renderer with the system font, and the frame loop. Opening the window takes the X server and the
/// GPU driver a while, so the font, the sound device and the whole scene are made on other threads in the
/// meantime; nothing of them touches the window, and the frame loop starts once all are ready. Everything
/// opened here is closed here, the GPU resources before the window; the key-value store's last changes reach
/// its file before the process ends. With no server configured the game server
/// starts inside this process while the window opens, and stops when the window has closed.
/// </summary>
internal static class DesktopSession
{
    public static int Run(LaunchOptions options)
    {
        using var fileLog = new FileLogSink(Path.Combine(options.DataDirectory, "logs", "deepcast.log"));
        var log = new Log(new ConsoleLogSink(), fileLog);
        // Listening from the start, so a second launch made while this one opens is not turned away.
        using var handOver = LinkHandOver.Listen(options.DataDirectory, log);
        var seed = options.Seed ?? Environment.TickCount;
        var fonts = new FontLibrary(Environment.GetEnvironmentVariable);
        using var http = new HttpClientService();
        var embedded = options.ServerUrl is null ? new EmbeddedServer(options.DataDirectory, options.PassPhrase, log) : null;
        var preparing = Task.Run(() => Prepare(options, seed, log, fonts, handOver, ServerLinkFor(options, embedded, http)));
        if (!RaylibWindow.Open(options))
        {
            Release(preparing, fonts, embedded);
            return ExitCodes.NoWindow;
        }
        var renderer = new RaylibSceneRenderer(fonts);
        try
        {
            var (scene, _, _) = preparing.GetAwaiter().GetResult();
            return new GameHost(scene, renderer, options).Run();
        }
        catch (Exception e)
        {
            log.Error("The game stopped on an unexpected failure", e);
            return ExitCodes.Crashed;
        }
        finally
        {
            renderer.Dispose();
            Release(preparing, fonts, embedded);
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The start-up messages, the key-value store, the sound device and the scene, made while the window
    /// opens. The messages and the store are here too: the console's first use and reading the store would
    /// cost the window's thread several milliseconds.
    /// </summary>
    static (Scene Scene, RaylibAudioDevice? Audio, FileKeyValueStore Store) Prepare(LaunchOptions options, int seed, Log log, FontLibrary fonts,
        LinkHandOver handOver, Func<Scene, ServerLink> server)
    {
        log.Info($"Deepcast starting: data folder {options.DataDirectory}, seed {seed}");
        log.Info(fonts.FontPath is null ? "No DejaVu Sans or Noto Sans font found: using Raylib's built-in font" : $"Font: {fonts.FontPath}");
        var store = new FileKeyValueStore(options.DataDirectory, log);
        var scene = new Scene(new RealTimeClock(), new RandomSource(seed), log, store);
        var audio = RaylibAudioDevice.TryOpen();
        if (audio is null)
        {
            log.Warning("No sound device: the game plays silently");
        }
        else
        {
            scene.Audio.Device = audio;
            log.Info("Sound device opened");
        }
        SceneSetup.Build(scene, options, seed, handOver, server);
        return (scene, audio, store);
    }

    /// <summary>The configured server, or the embedded one, with this device's identity from the data folder.</summary>
    static Func<Scene, ServerLink> ServerLinkFor(LaunchOptions options, EmbeddedServer? embedded, HttpClientService http) => scene =>
    {
        var remote = options.ServerUrl;
        if (remote is not null)
            scene.Log.Info($"Playing against the game server {remote}");
        return new ServerLink
        {
            Locate = remote is null ? embedded!.LocateAsync : () => Task.FromResult(remote),
            PassPhrase = options.PassPhrase,
            WebPage = options.WebHost ?? remote,
            Http = http,
            Device = new DataFolderDeviceInfo(options.DataDirectory),
            Browser = new DesktopBrowser(),
        };
    };

    static void Release(Task<(Scene Scene, RaylibAudioDevice? Audio, FileKeyValueStore Store)> preparing, FontLibrary fonts,
        EmbeddedServer? embedded)
    {
        try
        {
            preparing.Wait();
        }
        catch (AggregateException)
        {
            // The failure was reported where the scene was awaited.
        }
        if (preparing.IsCompletedSuccessfully)
        {
            preparing.Result.Audio?.Dispose();
            // The scene has quit: what it stored last is written before the process ends.
            if (!preparing.Result.Store.Flush())
                preparing.Result.Scene.Log.Error("Key-value store: the last changes could not be written before the game ended");
        }
        fonts.Dispose();
        embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
