using Deepcast.Engine.Rendering;


namespace Deepcast.Desktop.Window;

/// <summary>
/// The play area inside the window: the largest rectangle of the portrait aspect that fits, centred, with
/// bars on the sides or above and below. Everything the game sees as "the screen" is this rectangle.
/// </summary>
internal readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    /// <summary>The play area as a box of window pixels.</summary>
    public PixelBox Box => new(X, Y, X + Width, Y + Height);

    /// <summary>Fits the aspect <paramref name="aspectWidth"/>:<paramref name="aspectHeight"/> into a window.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, int aspectWidth, int aspectHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new Letterbox(0, 0, 0, 0);
        }
        // Compare in integers so a window of exactly the aspect gets no bar from rounding.
        var wide = (long)windowWidth * aspectHeight;
        var tall = (long)windowHeight * aspectWidth;
        int width, height;
        if (wide > tall)
        {
            height = windowHeight;
            width = (int)(tall / aspectHeight);
        }
        else
        {
            width = windowWidth;
            height = (int)(wide / aspectWidth);
        }
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>A window position (pixels, y down) relative to the play area's top-left corner.</summary>
    public (float X, float Y) ToPlayArea(float windowX, float windowY) => (windowX - X, windowY - Y);
}
