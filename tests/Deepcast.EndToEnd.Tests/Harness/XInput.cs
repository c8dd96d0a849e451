using System.Globalization;

namespace Deepcast.EndToEnd.Tests;

/// <summary>Mouse and keyboard input sent to a window with xdotool, as a person would give it.</summary>
public sealed class XInput(VirtualDisplay display, long window)
{
    private readonly string xdotool = RequiredTool.Find("xdotool", "xdotool");

    /// <summary>Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) inside the window and clicks the primary button.</summary>
    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Run("click", "1");
    }

    /// <summary>Moves the pointer to a position inside the window.</summary>
    public void MoveTo(int x, int y) =>
        Run("mousemove", "--window", Id, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>Presses and releases the primary button where the pointer is.</summary>
    public void PressButton() => Run("mousedown", "1");

    /// <summary>Releases the primary button.</summary>
    public void ReleaseButton() => Run("mouseup", "1");

    /// <summary>Taps a key by its X name ("space", "Return", "Left", "Escape").</summary>
    public void Key(string name) => Run("key", "--window", Id, name);

    /// <summary>Holds a key down until <see cref="KeyUp"/>.</summary>
    public void KeyDown(string name) => Run("keydown", "--window", Id, name);

    /// <summary>Releases a held key.</summary>
    public void KeyUp(string name) => Run("keyup", "--window", Id, name);

    /// <summary>Resizes the window.</summary>
    public void Resize(int width, int height) =>
        Run("windowsize", Id, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    private string Id => window.ToString(CultureInfo.InvariantCulture);

    private void Run(params string[] args) => ProcessRunner.Run(xdotool, args, display.Environment);
}
