using System.Runtime.InteropServices;

namespace Deepcast.EndToEnd.Tests;

/// <summary>
/// Moves the keyboard focus as a window manager does when the player clicks another window: Xvfb runs no
/// window manager, so the test sets the X server's input focus itself through Xlib.
/// </summary>
public static partial class WindowFocus
{
    private const long RevertToParent = 2;

    /// <summary>Gives the focus to <paramref name="window"/>.</summary>
    public static void Give(VirtualDisplay display, long window) => Set(display, window);

    /// <summary>Takes the focus from every window (to none), as a click on another program does.</summary>
    public static void TakeAway(VirtualDisplay display) => Set(display, 0);

    private static void Set(VirtualDisplay display, long window)
    {
        var connection = XOpenDisplay(display.Name);
        if (connection == IntPtr.Zero)
        {
            throw new InvalidOperationException($"cannot connect to X display {display.Name}");
        }
        try
        {
            XSetInputFocus(connection, new IntPtr(window), (int)RevertToParent, 0);
            XSync(connection, false);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, long time);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
