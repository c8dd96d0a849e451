using System.Runtime.InteropServices;
using Deepcast.Engine.Logging;

namespace Deepcast.Desktop.Input;

/// <summary>
/// Counts presses of the primary button that the X server saw, through a connection of its own listening to
/// XInput2's raw button events. Raylib only keeps the button's state at each frame, so a press and release
/// that both arrive between two frames (a touchpad tap, a fast click) would vanish; with this count the
/// input reader can still give the game that press for one frame. Where X or XInput2 is missing it counts
/// nothing and the game sees what Raylib sees.
/// </summary>
internal sealed unsafe partial class QuickClickWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllMasterDevices = 1;
    private const int PrimaryButton = 1;

    private readonly nint display;
    private readonly int opcode;

    private QuickClickWatch(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Starts listening on the X display of the window; none when that is not possible.</summary>
    public static QuickClickWatch? TryStart(Log log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0)
                return null;
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0
                || XIQueryVersion(display, &major, &minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            var status = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            if (status != 0)
            {
                log.Warning($"The X server refused raw button events (status {status}): a click between two frames may be missed.");
                XCloseDisplay(display);
                return null;
            }
            XFlush(display);
            return new QuickClickWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Primary-button presses seen since the last call.</summary>
    public int TakePresses()
    {
        var presses = 0;
        var e = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, e);
            if (*(int*)e != GenericEvent || *(int*)(e + 32) != opcode || XGetEventData(display, e) == 0)
                continue;
            if (*(int*)(e + 36) == XIRawButtonPress)
            {
                var raw = *(byte**)(e + 48);
                if (*(int*)(raw + 56) == PrimaryButton)
                    presses++;
            }
            XFreeEventData(display, e);
        }
        return presses;
    }

    public void Dispose() => XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    // Xlib reports a failure of XCloseDisplay, XNextEvent and XFlush
    // through its error handler; what they return says nothing.
    [LibraryImport("libX11.so.6")]
    private static partial void XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial void XNextEvent(nint display, byte* e);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFlush(nint display);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, int* major, int* minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
