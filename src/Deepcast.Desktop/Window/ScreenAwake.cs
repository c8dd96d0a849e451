using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Deepcast.Desktop.Window;

/// <summary>
/// Keeps the screen from blanking while the game asks for it (<c>DisplaySettings.KeepScreenOn</c>): every
/// half minute it resets the X server's idle timer, as video players do. Without X it does nothing.
/// </summary>
internal sealed partial class ScreenAwake : IDisposable
{
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(30);

    private readonly nint display;
    private long lastReset;

    private ScreenAwake(nint display) => this.display = display;

    /// <summary>Connects to the window's X display; none without one.</summary>
    public static ScreenAwake? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(null);
            return display == 0 ? null : new ScreenAwake(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Called once a frame; resets the idle timer when it is time and the game wants the screen on.</summary>
    public void Frame(bool keepScreenOn)
    {
        if (!keepScreenOn)
            return;
        var now = Stopwatch.GetTimestamp();
        if (lastReset != 0 && Stopwatch.GetElapsedTime(lastReset, now) < Every)
            return;
        lastReset = now;
        XResetScreenSaver(display);
        XFlush(display);
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    // Xlib reports a failure of XResetScreenSaver, XFlush and XCloseDisplay
    // through its error handler; what they return says nothing.
    [LibraryImport("libX11.so.6")]
    private static partial void XResetScreenSaver(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial void XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial void XCloseDisplay(nint display);
}
