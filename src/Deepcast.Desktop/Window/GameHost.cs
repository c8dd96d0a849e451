using System.Runtime.InteropServices;
using Deepcast.Desktop.Audio;
using Deepcast.Desktop.Diagnostics;
using Deepcast.Desktop.Drawing;
using Deepcast.Desktop.Input;
using Deepcast.Desktop.Settings;
using Deepcast.Engine.Scenes;
using Raylib_cs;

namespace Deepcast.Desktop.Window;

/// <summary>
/// Runs a scene in the open window: each frame it switches full screen on F11 or Alt+Enter, fits the portrait
/// play area into the window, reports its size and the input to the scene, runs the scene's frame (which draws
/// through the renderer) and saves any frame asked for. The frame rate follows the scene's display settings; a long gap between frames is
/// clamped by the scene's real-time clock. The window's close button, the game's own quit, or a termination
/// signal, ends the loop and the scene hears the application-quit moment before everything is released; the
/// window's placement is kept for the next start.
/// </summary>
internal sealed class GameHost(Scene scene, RaylibSceneRenderer renderer, LaunchOptions options, WindowMode mode)
{
    private volatile bool stopRequested;

    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; private set; }

    public int Run()
    {
        var capture = new FrameCapture(options.Screenshots);
        renderer.BeforePresent = () => capture.AfterDrawing(scene.FrameCount);
        scene.Renderer = renderer;
        renderer.CheckChanges = options.CheckDrawing;
        ChooseScale();
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        // The cap is held here rather than by Raylib, so that its wait is measured apart from the frame's work.
        Raylib.SetTargetFPS(0);
        var limiter = new FrameLimiter(options.Uncapped);
        renderer.Limiter = limiter;
        var times = new FrameTimes("frame times");
        var ledger = options.ReportFrameTimes || options.ReportLongFrames ? new FrameLedger(scene) : null;
        using var input = new RaylibInputReader(scene.Log);
        using var awake = ScreenAwake.TryStart();
        var (shownArea, drawnArea) = (default(Letterbox), default(Letterbox));
        while (!stopRequested && !scene.HasQuit && !scene.QuitRequested && !Raylib.WindowShouldClose())
        {
            times.Mark(limiter.LastWaitMilliseconds);
            ledger?.FrameStarting(limiter.LastWaitMilliseconds);
            limiter.FrameRate = scene.Display.TargetFrameRate;
            input.TakeKeyPresses();
            if (input.FullScreenAsked())
                mode.Switch();
            var viewport = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), LaunchOptions.DefaultWidth, LaunchOptions.DefaultHeight);
            // A large play area is drawn smaller and scaled up: the scene lays itself out at the drawn size.
            var drawn = RaylibSceneRenderer.DrawnArea(viewport, renderer.MostPixels);
            if ((viewport, drawn) != (shownArea, drawnArea))
            {
                (shownArea, drawnArea) = (viewport, drawn);
                scene.Log.Info($"Play area {viewport.Width}x{viewport.Height} drawn at {drawn.Width}x{drawn.Height}");
            }
            scene.Display.ScreenWidth = drawn.Width;
            scene.Display.ScreenHeight = drawn.Height;
            renderer.Viewport = viewport;
            input.Read(scene.Input, viewport, drawn.Width / (float)viewport.Width);
            awake?.Frame(scene.Display.KeepScreenOn);
            ledger?.SceneFrameStarting();
            scene.RunFrame();
            ledger?.SceneFrameEnded(renderer.LastFrame);
            (scene.Audio.Device as RaylibAudioDevice)?.Update();
            Frames++;
            if (Frames == 1)
            {
                StartupPhases.Mark("first frame");
                if (options.ReportFirstFrame)
                    RaylibWindow.ReportFirstFrame();
            }
            else if (Frames == 2)
            {
                StartupPhases.Mark("second frame");
            }
            if (options.Frames is { } limit && Frames >= limit)
                break;
        }
        if (!scene.HasQuit)
            scene.Quit();
        KeepPlacement();
        scene.Log.Info($"Window closed after {Frames} frames");
        if (options.ReportStartup)
            Console.WriteLine(StartupPhases.Summary());
        ledger?.FrameStarting(limiter.LastWaitMilliseconds);
        if (options.FrameTimesFile is { } file)
            times.Write(file);
        if (options.CheckDrawing)
        {
            var (frames, pixels, largest) = renderer.ChangeCheck;
            Console.WriteLine(FormattableString.Invariant(
                $"deepcast: drawing check: {frames} frames shown from the kept picture, {pixels} pixels differed from the whole frame, by at most {largest}"));
        }
        if (options.ReportLongFrames && ledger is not null)
        {
            foreach (var line in ledger.LongFrames())
                Console.WriteLine(line);
        }
        if (options.ReportFrameTimes)
        {
            Console.WriteLine(times.Summary());
            Console.WriteLine(times.WorkSummary());
            Console.WriteLine(renderer.IssueTimes.Summary());
            foreach (var line in ledger!.Summary())
                Console.WriteLine(line);
        }
        return ExitCodes.Ok;
    }

    // Read once, the window being open: the renderer does not change while it is.
    private void ChooseScale()
    {
        var name = FramebufferCopy.RendererName();
        renderer.MostPixels = options.RenderScale.Budget(name);
        var software = RenderScale.IsSoftware(name) ? "software" : "hardware";
        scene.Log.Info(renderer.MostPixels is { } most
            ? $"Render scale {options.RenderScale.Name} on the {software} renderer '{name}': frames drawn at most {most} pixels and scaled up"
            : $"Render scale {options.RenderScale.Name} on the {software} renderer '{name}': frames drawn at the window's size");
    }

    // The next start opens the window where and as it is now.
    private void KeepPlacement()
    {
        try
        {
            mode.Placement().Save(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.Log.Warning($"The window's size and place could not be kept: {e.Message}");
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // Let the loop finish its frame and close like the close button does.
        context.Cancel = true;
        stopRequested = true;
    }
}
