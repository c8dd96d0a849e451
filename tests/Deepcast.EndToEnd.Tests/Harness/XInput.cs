using System.Globalization;

namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>
/// Mouse and keyboard input sent to a window with xdotool, as a person would give it: a click or a key tap
/// is held for a tenth of a second, as a finger does, so the game sees the button down in at least one frame.
/// </summary>
public sealed class XInput(VirtualDisplay display, long window)
{
    private const int HoldMs = 100;

    private readonly string xdotool = RequiredTool.Find("xdotool", "xdotool");

    /// <summary>Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) inside the window and clicks the primary button.</summary>
    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Run("mousedown", "1");
        Thread.Sleep(HoldMs);
        Run("mouseup", "1");
    }

    /// <summary>
    /// Moves there and clicks as fast as the X server allows, press and release at once, like a touchpad's
    /// tap: both usually arrive between two frames of the game.
    /// </summary>
    public void Tap(int x, int y)
    {
        MoveTo(x, y);
        Run("click", "1");
    }

    /// <summary>Moves the pointer to a position inside the window.</summary>
    public void MoveTo(int x, int y) =>
        Run("mousemove", "--window", Id, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>Presses the primary button where the pointer is, until <see cref="ReleaseButton"/>.</summary>
    public void PressButton() => Run("mousedown", "1");

    /// <summary>Releases the primary button.</summary>
    public void ReleaseButton() => Run("mouseup", "1");

    /// <summary>Taps a key by its X name ("space", "Return", "Left", "Escape") in the window under the pointer.</summary>
    public void Key(string name)
    {
        KeyDown(name);
        Thread.Sleep(HoldMs);
        KeyUp(name);
    }

    /// <summary>
    /// Taps a key as fast as the X server allows, press and release at once, like a quick finger: both usually
    /// arrive between two frames of the game.
    /// </summary>
    public void TapKey(string name) => Run("key", "--delay", "0", name);

    /// <summary>Holds a key down until <see cref="KeyUp"/>.</summary>
    public void KeyDown(string name) => Run("keydown", name);

    /// <summary>Releases a held key.</summary>
    public void KeyUp(string name) => Run("keyup", name);

    /// <summary>Resizes the window.</summary>
    public void Resize(int width, int height) =>
        Run("windowsize", Id, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    /// <summary>Moves the window's top left corner to a place on the screen.</summary>
    public void MoveWindow(int x, int y) =>
        Run("windowmove", Id, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>Where the window is on the screen and how large, as the X server has it.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        var lines = ProcessRunner.Run(xdotool, ["getwindowgeometry", "--shell", Id], display.Environment)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('='))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (lines["X"], lines["Y"], lines["WIDTH"], lines["HEIGHT"]);
    }

    private string Id => window.ToString(CultureInfo.InvariantCulture);

    private void Run(params string[] args) => ProcessRunner.Run(xdotool, args, display.Environment);
}
