using System.Runtime.InteropServices;

namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>
/// Asks a window to close the way a window manager's close button does: a WM_DELETE_WINDOW client message.
/// Xvfb runs no window manager, so the test sends the message itself through Xlib.
/// </summary>
public static partial class CloseRequest
{
    private const int ClientMessage = 33;
    private const int XEventSize = 192;

    /// <summary>Sends the close request to <paramref name="window"/> on <paramref name="display"/>.</summary>
    public static void Send(VirtualDisplay display, long window)
    {
        var connection = XOpenDisplay(display.Name);
        if (connection == IntPtr.Zero)
        {
            throw new InvalidOperationException($"cannot connect to X display {display.Name}");
        }
        try
        {
            var protocols = XInternAtom(connection, "WM_PROTOCOLS", false);
            var delete = XInternAtom(connection, "WM_DELETE_WINDOW", false);
            // XClientMessageEvent on LP64: type, serial, send_event, display, window, message_type, format, data.l[5].
            var e = new byte[XEventSize];
            BitConverter.TryWriteBytes(e.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(e.AsSpan(16), 1);
            BitConverter.TryWriteBytes(e.AsSpan(24), connection.ToInt64());
            BitConverter.TryWriteBytes(e.AsSpan(32), window);
            BitConverter.TryWriteBytes(e.AsSpan(40), protocols.ToInt64());
            BitConverter.TryWriteBytes(e.AsSpan(48), 32);
            BitConverter.TryWriteBytes(e.AsSpan(56), delete.ToInt64());
            BitConverter.TryWriteBytes(e.AsSpan(64), 0L);
            if (XSendEvent(connection, new IntPtr(window), false, 0, e) == 0)
            {
                throw new InvalidOperationException("XSendEvent refused the close request");
            }
            XFlush(connection);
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

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, IntPtr window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long eventMask, byte[] e);

    // Xlib reports a failure of XFlush and XCloseDisplay
    // through its error handler; what they return says nothing.
    [LibraryImport("libX11.so.6")]
    private static partial void XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial void XCloseDisplay(IntPtr display);
}
