using Deepcast.Engine;
using Raylib_cs;

namespace Deepcast.Desktop;

/// <summary>
/// One run of the game in its window: the log (console and the data folder's logs/), the key-value store,
/// the scene on the real-time clock with the chosen seed, the sound device (silent without a sound card),
/// the renderer with the system font, and the frame loop. Opening the window takes the X server and the
/// GPU driver a while, so the font, the sound device and the whole scene are made on other threads in the
/// meantime; nothing of them touches the window, and the frame loop starts once all are ready. Everything
/// opened here is closed here, the GPU resources before the window.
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
        var preparing = Task.Run(() => Prepare(options, seed, log, fonts, handOver));
        if (!RaylibWindow.Open(options))
        {
            Release(preparing, fonts);
            return ExitCodes.NoWindow;
        }
        var renderer = new RaylibSceneRenderer(fonts);
        try
        {
            var (scene, _) = preparing.GetAwaiter().GetResult();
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
            Release(preparing, fonts);
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The start-up messages, the key-value store, the sound device and the scene, made while the window
    /// opens. The messages and the store are here too: the console's first use and reading the store would
    /// cost the window's thread several milliseconds.
    /// </summary>
    static (Scene Scene, RaylibAudioDevice? Audio) Prepare(LaunchOptions options, int seed, Log log, FontLibrary fonts,
        LinkHandOver handOver)
    {
        log.Info($"Deepcast starting: data folder {options.DataDirectory}, seed {seed}");
        // Said plainly rather than ignored in silence until the server link is part of the game.
        if (options.ServerUrl is not null)
            log.Warning($"The server {options.ServerUrl} is not used yet: this build plays with its built-in settings");
        log.Info(fonts.FontPath is null ? "No DejaVu Sans or Noto Sans font found: using Raylib's built-in font" : $"Font: {fonts.FontPath}");
        var scene = new Scene(new RealTimeClock(), new RandomSource(seed), log, new FileKeyValueStore(options.DataDirectory, log));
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
        SceneSetup.Build(scene, options, seed, handOver);
        return (scene, audio);
    }

    static void Release(Task<(Scene Scene, RaylibAudioDevice? Audio)> preparing, FontLibrary fonts)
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
            preparing.Result.Audio?.Dispose();
        fonts.Dispose();
    }
}
