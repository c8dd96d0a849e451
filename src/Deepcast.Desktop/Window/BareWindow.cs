using Raylib_cs;

namespace Deepcast.Desktop;

/// <summary>
/// A plain Raylib window that only clears, opened the same way as the game's: the yardstick that the
/// game's start-up time (process start to first drawn frame) is compared against.
/// </summary>
internal static class BareWindow
{
    public static int Run(LaunchOptions options)
    {
        if (!RaylibWindow.Open(options))
            return ExitCodes.NoWindow;
        Raylib.SetTargetFPS(60);
        var frames = 0;
        var capture = new FrameCapture(options.Screenshots);
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(0, 0, 0, 255));
            frames++;
            capture.AfterDrawing(frames);
            Raylib.EndDrawing();
            if (frames == 1 && options.ReportFirstFrame)
                RaylibWindow.ReportFirstFrame();
            if (options.Frames is { } limit && frames >= limit)
                break;
        }
        Raylib.CloseWindow();
        return ExitCodes.Ok;
    }
}
