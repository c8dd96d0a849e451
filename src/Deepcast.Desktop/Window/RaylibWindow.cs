using Deepcast.Desktop.Settings;
using Raylib_cs;

namespace Deepcast.Desktop.Window;

/// <summary>
/// Opening and closing the Raylib window the same way for the game and the bare comparison window:
/// resizable, running on while unfocused or minimised, Escape left to the game, Raylib's chatter kept to
/// warnings.
/// </summary>
internal static class RaylibWindow
{
    /// <summary>The window's title.</summary>
    public const string Title = "Deepcast";

    /// <summary>
    /// Opens the window; false (with the reason on standard error) when it did not open. With a
    /// <paramref name="mode"/>, the window opens where, as large and as full-screen as it was when the last run
    /// kept it, but for a size the launch options give.
    /// </summary>
    public static bool Open(LaunchOptions options, WindowMode? mode = null)
    {
        var kept = mode is null ? null : WindowPlacement.Load(options.DataDirectory);
        var (width, height) = kept is null || options.SizeGiven ? (options.Width, options.Height) : (kept.Width, kept.Height);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            Console.Error.WriteLine($"deepcast: the window could not be opened on display '{display}' (no usable X server or OpenGL driver).");
            return false;
        }
        // Escape closes the game's panels; only the window's close button ends the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(LaunchOptions.DefaultWidth / 4, LaunchOptions.DefaultHeight / 4);
        if (kept is not null)
            mode!.Restore(kept, kept.FullScreen && !options.SizeGiven);
        return true;
    }

    /// <summary>Milliseconds from the start of this process until now.</summary>
    public static double SinceProcessStart() =>
        (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>The line printed with --report-first-frame, read by the tests and the start-up measurement.</summary>
    public static void ReportFirstFrame() =>
        Console.WriteLine(FormattableString.Invariant($"deepcast: first frame drawn {SinceProcessStart():0.0} ms after process start"));
}
