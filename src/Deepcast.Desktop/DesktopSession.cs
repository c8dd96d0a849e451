using Deepcast.Engine;
using Raylib_cs;

namespace Deepcast.Desktop;

/// <summary>
/// One run of the game in its window: the log (console and the data folder's logs/), the key-value store,
/// the scene on the real-time clock with the chosen seed, the sound device (silent without a sound card),
/// the renderer with the system font, and the frame loop. Everything opened here is closed here, the GPU
/// resources before the window.
/// </summary>
internal static class DesktopSession
{
    public static int Run(LaunchOptions options)
    {
        using var fileLog = new FileLogSink(Path.Combine(options.DataDirectory, "logs", "deepcast.log"));
        var log = new Log(new ConsoleLogSink(), fileLog);
        var store = new FileKeyValueStore(options.DataDirectory, log);
        var seed = options.Seed ?? Environment.TickCount;
        log.Info($"Deepcast starting: data folder {options.DataDirectory}, seed {seed}");

        // The font rasterises on a background thread while the window opens.
        var fonts = new FontLibrary(Environment.GetEnvironmentVariable);
        if (!RaylibWindow.Open(options))
        {
            fonts.Dispose();
            return ExitCodes.NoWindow;
        }
        log.Info(fonts.FontPath is null ? "No DejaVu Sans or Noto Sans font found: using Raylib's built-in font" : $"Font: {fonts.FontPath}");
        var renderer = new RaylibSceneRenderer(fonts);
        RaylibAudioDevice? audio = null;
        try
        {
            var scene = new Scene(new RealTimeClock(), new RandomSource(seed), log, store);
            audio = RaylibAudioDevice.TryOpen();
            if (audio is null)
                log.Warning("No sound device: the game plays silently");
            else
                AudioMixer.For(scene).Device = audio;
            SceneSetup.Build(scene, options);
            return new GameHost(scene, renderer, options).Run();
        }
        catch (Exception e)
        {
            log.Error("The game stopped on an unexpected failure", e);
            return ExitCodes.Crashed;
        }
        finally
        {
            audio?.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }
}
