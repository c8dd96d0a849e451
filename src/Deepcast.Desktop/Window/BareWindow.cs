using System.Runtime.InteropServices;
using Deepcast.Desktop.Diagnostics;
using Deepcast.Desktop.Settings;
using Raylib_cs;

namespace Deepcast.Desktop.Window;

/// <summary>
/// A plain Raylib window that only clears, opened the same way as the game's: the yardstick that the
/// game's start-up time (process start to first drawn frame) and its frame times are compared against. Like
/// the game, it ends on the close button or a termination signal.
/// </summary>
internal static class BareWindow
{
    private static volatile bool stopRequested;

    public static int Run(LaunchOptions options)
    {
        if (!RaylibWindow.Open(options))
            return ExitCodes.NoWindow;
        StartupPhases.Mark("window open");
        Raylib.SetTargetFPS(60);
        var frames = 0;
        var capture = new FrameCapture(options.Screenshots);
        var times = new FrameTimes("frame times");
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stopRequested = true;
        });
        while (!stopRequested && !Raylib.WindowShouldClose())
        {
            times.Mark();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(0, 0, 0, 255));
            frames++;
            capture.AfterDrawing(frames);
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
        Raylib.CloseWindow();
        if (options.ReportStartup)
            Console.WriteLine(StartupPhases.Summary());
        if (options.ReportFrameTimes)
            Console.WriteLine(times.Summary());
        return ExitCodes.Ok;
    }
}
