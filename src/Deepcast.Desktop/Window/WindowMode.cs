using Raylib_cs;

namespace Deepcast.Desktop.Window;

/// <summary>
/// The open window between windowed and full screen (a borderless window over the whole monitor, so no video
/// mode changes): F11 or Alt+Enter switches, and its placement is kept for the next start. While it fills the
/// screen it remembers the window it was, which is what the next start opens as, full screen again.
/// </summary>
internal sealed class WindowMode
{
    private (int X, int Y, int Width, int Height) windowed;

    /// <summary>Whether the window fills the screen now.</summary>
    public bool FullScreen { get; private set; }

    /// <summary>Applies a kept placement to the window just opened: its place, and full screen when it was.</summary>
    public void Restore(WindowPlacement placement, bool fullScreen)
    {
        var monitor = Raylib.GetCurrentMonitor();
        // A place kept on a monitor that is gone would open the window out of sight.
        var x = Math.Clamp(placement.X, 0, Math.Max(0, Raylib.GetMonitorWidth(monitor) - 100));
        var y = Math.Clamp(placement.Y, 0, Math.Max(0, Raylib.GetMonitorHeight(monitor) - 100));
        Raylib.SetWindowPosition(x, y);
        if (fullScreen)
            Switch();
    }

    /// <summary>Between the window and full screen.</summary>
    public void Switch()
    {
        if (!FullScreen)
            windowed = Now();
        Raylib.ToggleBorderlessWindowed();
        FullScreen = !FullScreen;
        if (!FullScreen)
        {
            // Put back as it was, whatever the system made of it meanwhile.
            Raylib.SetWindowSize(windowed.Width, windowed.Height);
            Raylib.SetWindowPosition(windowed.X, windowed.Y);
        }
    }

    /// <summary>What to keep for the next start.</summary>
    public WindowPlacement Placement()
    {
        var (x, y, width, height) = FullScreen ? windowed : Now();
        return new WindowPlacement(x, y, width, height, FullScreen);
    }

    private static (int X, int Y, int Width, int Height) Now()
    {
        var position = Raylib.GetWindowPosition();
        return ((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
