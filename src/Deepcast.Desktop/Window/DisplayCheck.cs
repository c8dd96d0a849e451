namespace Deepcast.Desktop.Window;

/// <summary>
/// Tells before Raylib starts whether a window can be opened at all, so a machine without a display gets a
/// clear sentence instead of a native crash.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>None when a display is configured; otherwise the explanation to show.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            return null;
        }
        return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set. Start Deepcast from a desktop session, "
            + "or under a virtual X server (for example: xvfb-run -s '-screen 0 540x960x24' deepcast).";
    }
}
