using System.Runtime.InteropServices;

namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>
/// Does what a window manager does when the player clicks another window or minimises the game's: Xvfb runs no
/// window manager, so the test sets the X server's input focus, or the window's WM_STATE, itself through Xlib.
/// </summary>
public static partial class WindowFocus
{
    private const long RevertToParent = 2;
    private const int PropModeReplace = 0;
    private const long NormalState = 1, IconicState = 3;

    /// <summary>Gives the focus to <paramref name="window"/>.</summary>
    public static void Give(VirtualDisplay display, long window) => Set(display, window);

    /// <summary>Takes the focus from every window (to none), as a click on another program does.</summary>
    public static void TakeAway(VirtualDisplay display) => Set(display, 0);

    /// <summary>Marks the window minimised (iconic), as a window manager does when it hides it.</summary>
    public static void Minimise(VirtualDisplay display, long window) => SetState(display, window, IconicState);

    /// <summary>Marks the window shown again.</summary>
    public static void Restore(VirtualDisplay display, long window) => SetState(display, window, NormalState);

    private static void SetState(VirtualDisplay display, long window, long state)
    {
        var connection = Open(display);
        try
        {
            var atom = XInternAtom(connection, "WM_STATE", false);
            // WM_STATE: the state and the icon window (none).
            XChangeProperty(connection, new IntPtr(window), atom, atom, 32, PropModeReplace, [state, 0L], 2);
            XSync(connection, false);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    private static IntPtr Open(VirtualDisplay display)
    {
        var connection = XOpenDisplay(display.Name);
        if (connection == IntPtr.Zero)
        {
            throw new InvalidOperationException($"cannot connect to X display {display.Name}");
        }
        return connection;
    }

    private static void Set(VirtualDisplay display, long window)
    {
        var connection = Open(display);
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

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    // Format-32 data is passed as C longs: 64 bits each here.
    // Xlib reports a failure of XChangeProperty, XSetInputFocus, XSync and XCloseDisplay
    // through its error handler; what they return says nothing.
    [LibraryImport("libX11.so.6")]
    private static partial void XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode,
        long[] data, int elements);

    [LibraryImport("libX11.so.6")]
    private static partial void XSetInputFocus(IntPtr display, IntPtr window, int revertTo, long time);

    [LibraryImport("libX11.so.6")]
    private static partial void XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport("libX11.so.6")]
    private static partial void XCloseDisplay(IntPtr display);
}
