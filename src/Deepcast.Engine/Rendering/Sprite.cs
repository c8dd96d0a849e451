using System.Numerics;
using Deepcast.Engine.Mathematics;

namespace Deepcast.Engine.Rendering;

/// <summary>
/// A picture made by code: straight (not premultiplied) RGBA bytes, row 0 at the top. Its size in the world
/// is its pixel size over <see cref="PixelsPerUnit"/>; <see cref="Pivot"/> is the point that sits on the
/// owner's position, from (0, 0) at the bottom left to (1, 1) at the top right. Hosts upload it once and
/// cache it by <see cref="Id"/>, uploading again when <see cref="Version"/> changes.
/// </summary>
public sealed class Sprite
{
    private static int lastId;

    /// <summary>Wraps <paramref name="rgba"/> (four bytes a pixel, <paramref name="width"/> × <paramref name="height"/>).</summary>
    public Sprite(string name, int width, int height, byte[] rgba, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A sprite needs a positive size, got {width}x{height}.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"A {width}x{height} sprite needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        if (!(pixelsPerUnit > 0f) || float.IsInfinity(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be above 0.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Id = Interlocked.Increment(ref lastId);
    }

    /// <summary>A sprite of one colour, for panels and bars.</summary>
    public static Sprite Solid(string name, int width, int height, Color color, float pixelsPerUnit = 100f)
    {
        var (r, g, b, a) = color.ToBytes();
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        return new Sprite(name, width, height, pixels, pixelsPerUnit);
    }

    /// <summary>A name for logs and tests.</summary>
    public string Name { get; }

    /// <summary>Unique among the sprites of the process.</summary>
    public int Id { get; }

    /// <summary>Raised by <see cref="MarkChanged"/>, so a host knows to upload the pixels again.</summary>
    public int Version { get; private set; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels; after changing them call <see cref="MarkChanged"/>.</summary>
    public byte[] Pixels { get; }

    /// <summary>How many pixels make one world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The point of the picture on its owner's position, (0, 0) bottom left to (1, 1) top right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The size in world units before the owner's scale.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Tells hosts the pixels changed.</summary>
    public void MarkChanged() => Version++;

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({Width}x{Height})";
}
