using System.Numerics;

namespace Deepcast.Engine.Ui;

/// <summary>An axis-aligned rectangle: its lower-left corner and its size (y upwards).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    /// <summary>The lower-left corner.</summary>
    public Vector2 Min => new(X, Y);

    /// <summary>The upper-right corner.</summary>
    public Vector2 Max => new(X + Width, Y + Height);

    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>The middle.</summary>
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>Whether the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}
