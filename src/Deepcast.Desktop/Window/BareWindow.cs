using System.Runtime.InteropServices;
using Deepcast.Desktop.Diagnostics;
using Deepcast.Desktop.Drawing;
using Deepcast.Desktop.Settings;
using Raylib_cs;

namespace Deepcast.Desktop.Window;

/// <summary>
/// A plain Raylib window that only clears, opened the same way as the game's: the yardstick that the
/// game's start-up time (process start to first drawn frame) and its frame times are compared against. As
/// the reference window (<c>--reference-window</c>) it also copies one texture over the whole play area every
/// frame, the least any picture of the game costs. Its frame rate is held by the game's own limiter, or not
/// at all with <c>--uncapped</c>. Like the game, it ends on the close button or a termination signal.
/// </summary>
internal static class BareWindow
{
    private static volatile bool stopRequested;

    public static int Run(LaunchOptions options)
    {
        if (!RaylibWindow.Open(options))
            return ExitCodes.NoWindow;
        StartupPhases.Mark("window open");
        Raylib.SetTargetFPS(0);
        var limiter = new FrameLimiter(options.Uncapped);
        var frames = 0;
        var capture = new FrameCapture(options.Screenshots);
        var times = new FrameTimes("frame times");
        var picture = options.ReferenceWindow ? new PlayAreaTexture() : null;
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stopRequested = true;
        });
        while (!stopRequested && !Raylib.WindowShouldClose())
        {
            times.Mark(limiter.LastWaitMilliseconds);
            var viewport = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), LaunchOptions.DefaultWidth, LaunchOptions.DefaultHeight);
            if (picture is not null && frames == 0)
            {
                picture.Begin(viewport, new Color(20, 60, 110, 255));
                picture.End(null);
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(0, 0, 0, 255));
            if (picture is not null)
            {
                QuadPainter.DrawBars(viewport);
                picture.Draw(viewport.Box, (0, Raylib.GetRenderHeight()));
            }
            frames++;
            capture.AfterDrawing(frames);
            Rlgl.DrawRenderBatchActive();
            limiter.Wait();
            Raylib.EndDrawing();
            if (frames == 1)
            {
                StartupPhases.Mark("first frame");
                if (options.ReportFirstFrame)
                    RaylibWindow.ReportFirstFrame();
            }
            if (options.Frames is { } limit && frames >= limit)
                break;
        }
        picture?.Dispose();
        Raylib.CloseWindow();
        if (options.ReportStartup)
            Console.WriteLine(StartupPhases.Summary());
        if (options.FrameTimesFile is { } file)
            times.Write(file);
        if (options.ReportFrameTimes)
        {
            Console.WriteLine(times.Summary());
            Console.WriteLine(times.WorkSummary());
        }
        return ExitCodes.Ok;
    }
}
