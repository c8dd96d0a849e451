using Deepcast.Desktop.Audio;
using Deepcast.Desktop.Diagnostics;
using Deepcast.Desktop.Drawing;
using Deepcast.Desktop.Settings;
using Deepcast.Desktop.Window;
using Deepcast.Engine.Chance;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Time;
using Deepcast.Game.Scene;
using Deepcast.Game.Scene.Art;
using Deepcast.Platform.Desktop;
using Raylib_cs;

namespace Deepcast.Desktop;

/// <summary>
/// One run of the game in its window: the session's services, the key-value store, the scene on the real-time
/// clock with the chosen seed, the sound device (silent without a sound card), the renderer with the system
/// font, and the frame loop. Opening the window takes the X server and the GPU driver a while and keeps the
/// main thread, so it is the first thing done: the services, the font, the sound device, the pictures (read
/// from the data folder's art cache when it holds them) and the whole scene are made on other threads in the
/// meantime; nothing of them touches the window, and the frame loop starts once all are ready. Everything opened here is closed here, the GPU resources before the window; the
/// key-value store's last changes reach its file before the process ends. With no server configured the game
/// server starts inside this process when the game first asks for it, and stops when the window has closed.
/// </summary>
internal static class DesktopSession
{
    public static int Run(LaunchOptions options)
    {
        var seed = options.Seed ?? Environment.TickCount;
        var opening = Task.Run(() => SessionServices.Open(options));
        var sound = Task.Run(RaylibAudioDevice.TryOpen);
        // The pictures are drawn, or read from the data folder's cache, beside the rest of the preparation.
        var art = options.TestCard ? null : opening.ContinueWith(
            services => SceneArt.Draw(new ArtCache(Path.Combine(options.DataDirectory, "cache", "art.bin"), services.Result.Log)),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        // Straight on on the thread that made the services: no wait for another thread of the pool.
        var preparing = opening.ContinueWith(services => Prepare(options, seed, services.Result, sound.Result, art),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        var mode = new WindowMode();
        var windowOpen = RaylibWindow.Open(options, mode);
        StartupPhases.Mark("window open");
        SessionServices services;
        try
        {
            services = opening.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // Without its log (a file where the logs/ folder goes, say) the terminal is the only place to say why.
            if (windowOpen)
                Raylib.CloseWindow();
            Console.Error.WriteLine($"deepcast: the game could not start: {e.Message}");
            return ExitCodes.Crashed;
        }
        using (services)
        {
            if (!windowOpen)
            {
                Release(preparing, services);
                return ExitCodes.NoWindow;
            }
            var renderer = new RaylibSceneRenderer(services.Fonts);
            try
            {
                var (scene, _, _) = preparing.GetAwaiter().GetResult();
                StartupPhases.Mark("scene taken");
                return new GameHost(scene, renderer, options, mode).Run();
            }
            catch (Exception e)
            {
                services.Log.Error("The game stopped on an unexpected failure", e);
                return ExitCodes.Crashed;
            }
            finally
            {
                renderer.Dispose();
                Release(preparing, services);
                Raylib.CloseWindow();
            }
        }
    }

    /// <summary>
    /// The start-up messages, the key-value store and the scene with the sound device opened beside them,
    /// made while the window opens. The messages and the store are here too: the console's first use and
    /// reading the store would cost the window's thread several milliseconds.
    /// </summary>
    private static (Scene Scene, RaylibAudioDevice? Audio, FileKeyValueStore Store) Prepare(LaunchOptions options, int seed, SessionServices services,
        RaylibAudioDevice? audio, Task<SceneArt>? art)
    {
        var log = services.Log;
        log.Info($"Deepcast starting: data folder {options.DataDirectory}, seed {seed}");
        var store = new FileKeyValueStore(options.DataDirectory, log);
        var scene = new Scene(new RealTimeClock(), new RandomSource(seed), log, store);
        if (audio is null)
        {
            log.Warning("No sound device: the game plays silently");
        }
        else
        {
            scene.Audio.Device = audio;
            log.Info("Sound device opened");
        }
        SceneSetup.Build(scene, options, seed, services.HandOver, ServerLinkFor(options, services.Embedded, services.Http), art);
        StartupPhases.Mark("scene built");
        // Said last: the font file is looked for beside the scene, and the scene need not wait for it.
        var fontPath = services.Fonts.FontPath;
        log.Info(fontPath is null ? "No DejaVu Sans or Noto Sans font found: using Raylib's built-in font" : $"Font: {fontPath}");
        return (scene, audio, store);
    }

    /// <summary>The configured server, or the embedded one, with this device's identity from the data folder.</summary>
    private static Func<Scene, ServerLink> ServerLinkFor(LaunchOptions options, EmbeddedServer? embedded, HttpClientService http) => scene =>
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

    private static void Release(Task<(Scene Scene, RaylibAudioDevice? Audio, FileKeyValueStore Store)> preparing, SessionServices services)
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
        services.Fonts.Dispose();
    }
}
