namespace Deepcast.Engine.Ui;

/// <summary>
/// How far the corners and edges of a picture reach in from each of its sides, in pixels of the picture. An
/// <see cref="Image"/> with a border draws its picture in nine parts: the corners at their own size, the
/// edges stretched along, the middle stretched both ways, so a small rounded box fills a rectangle of any
/// size with its corners round. No border (all zero) stretches the whole picture.
/// </summary>
public readonly record struct SliceBorder
{
    /// <summary>A border of the given widths; none may be negative.</summary>
    public SliceBorder(int left, int bottom, int right, int top)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(left);
        ArgumentOutOfRangeException.ThrowIfNegative(bottom);
        ArgumentOutOfRangeException.ThrowIfNegative(right);
        ArgumentOutOfRangeException.ThrowIfNegative(top);
        Left = left;
        Bottom = bottom;
        Right = right;
        Top = top;
    }

    /// <summary>The same width on every side.</summary>
    public static SliceBorder All(int pixels) => new(pixels, pixels, pixels, pixels);

    /// <summary>Pixels of the left column of corners and edge.</summary>
    public int Left { get; }

    /// <summary>Pixels of the bottom row.</summary>
    public int Bottom { get; }

    /// <summary>Pixels of the right column.</summary>
    public int Right { get; }

    /// <summary>Pixels of the top row.</summary>
    public int Top { get; }

    /// <summary>Whether the picture is drawn whole, stretched.</summary>
    public bool IsNone => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}
