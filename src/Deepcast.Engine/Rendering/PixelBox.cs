using System.Numerics;

namespace Deepcast.Engine.Rendering;

/// <summary>A box of whole window pixels, from (Left, Top) up to but not including (Right, Bottom).</summary>
public readonly record struct PixelBox(int Left, int Top, int Right, int Bottom)
{
    public int Width => Right - Left;

    public int Height => Bottom - Top;

    public bool IsEmpty => Right <= Left || Bottom <= Top;

    /// <summary>Pixels inside; 0 when empty.</summary>
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>
    /// Every pixel that a shape with these corners can touch, one pixel to spare on each side, plus
    /// <paramref name="margin"/>, cut to <paramref name="bounds"/>.
    /// </summary>
    public static PixelBox Around(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float margin, PixelBox bounds)
    {
        var left = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) - margin;
        var right = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) + margin;
        var top = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) - margin;
        var bottom = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) + margin;
        if (!float.IsFinite(left + right + top + bottom))
            return bounds;
        return new PixelBox(Whole(MathF.Floor(left) - 1f), Whole(MathF.Floor(top) - 1f), Whole(MathF.Ceiling(right) + 1f), Whole(MathF.Ceiling(bottom) + 1f))
            .Intersect(bounds);
    }

    public PixelBox Intersect(PixelBox other)
    {
        var box = new PixelBox(Math.Max(Left, other.Left), Math.Max(Top, other.Top), Math.Min(Right, other.Right), Math.Min(Bottom, other.Bottom));
        return box.IsEmpty ? default : box;
    }

    /// <summary>The smallest box holding both; an empty box adds nothing.</summary>
    public PixelBox Union(PixelBox other) =>
        IsEmpty ? other
        : other.IsEmpty ? this
        : new PixelBox(Math.Min(Left, other.Left), Math.Min(Top, other.Top), Math.Max(Right, other.Right), Math.Max(Bottom, other.Bottom));

    public bool Overlaps(PixelBox other) =>
        !IsEmpty && !other.IsEmpty && Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;

    private static int Whole(float value) => (int)Math.Clamp(value, -1_000_000f, 1_000_000f);
}
