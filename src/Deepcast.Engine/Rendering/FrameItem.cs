namespace Deepcast.Engine.Rendering;

/// <summary>
/// One thing drawn in a frame: what it puts on the screen, the text label it is (if any) with the version of
/// its text, and the pixels it can touch.
/// </summary>
public readonly record struct FrameItem(DrawKey Key, object? Label, int TextVersion, PixelBox Box);
