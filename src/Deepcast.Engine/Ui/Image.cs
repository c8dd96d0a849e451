using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Ui;

/// <summary>
/// A picture filling its object's layout rectangle, tinted by <see cref="Color"/>; without a sprite it is a
/// plain rectangle of that colour. With a <see cref="FillMethod"/> it shows only <see cref="FillAmount"/> of
/// itself, which is how bars are drawn. With a <see cref="Slice"/> border a small picture (a rounded box)
/// fills a rectangle of any size in nine parts, its corners unstretched. It catches the pointer unless
/// <see cref="RaycastTarget"/> is off.
/// </summary>
public sealed class Image : Component, IUiGraphic
{
    /// <summary>The most pieces <see cref="Parts"/> writes: the nine slices of a sliced picture.</summary>
    public const int MaxParts = 9;

    private RectBox? box;
    private float fillAmount = 1f;

    /// <summary>The picture, stretched over the rectangle; none draws a plain rectangle.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the picture; alpha is the opacity.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whole image, or a part of its width or height.</summary>
    public FillMethod FillMethod { get; set; }

    /// <summary>The edge the fill grows from.</summary>
    public FillOrigin FillOrigin { get; set; }

    /// <summary>The part shown when filling, 0 to 1 (clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// How far the sprite's corners and edges reach in from its sides, in pixels of the sprite: they are drawn
    /// one sprite pixel to one unit of the rectangle, the edges and the middle stretched between them. None
    /// (the default) stretches the whole sprite; without a sprite it changes nothing.
    /// </summary>
    public SliceBorder Slice { get; set; }

    /// <summary>Keep the sprite's proportions inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <inheritdoc/>
    public bool RaycastTarget { get; set; } = true;

    /// <inheritdoc/>
    public RectBox Box => box ??= SceneObject.GetComponent<RectBox>() ?? SceneObject.AddComponent<RectBox>();

    /// <summary>
    /// The part of the rectangle that is drawn, as fractions of its width and height from its lower-left
    /// corner: (x0, y0) to (x1, y1). The same fractions pick the part of the sprite.
    /// </summary>
    public UiRect VisibleFraction()
    {
        var amount = FillMethod == FillMethod.None ? 1f : fillAmount;
        return (FillMethod, FillOrigin) switch
        {
            (FillMethod.Horizontal, FillOrigin.Start) => new UiRect(0f, 0f, amount, 1f),
            (FillMethod.Horizontal, FillOrigin.End) => new UiRect(1f - amount, 0f, amount, 1f),
            (FillMethod.Vertical, FillOrigin.Start) => new UiRect(0f, 0f, 1f, amount),
            (FillMethod.Vertical, FillOrigin.End) => new UiRect(0f, 1f - amount, 1f, amount),
            _ => new UiRect(0f, 0f, 1f, 1f),
        };
    }

    /// <summary>
    /// The rectangle the picture is drawn in, in the object's own space: the layout rectangle, or with
    /// <see cref="PreserveAspect"/> the largest part of it with the sprite's proportions, centred.
    /// </summary>
    public UiRect DrawRect()
    {
        var rect = Box.LocalRect;
        if (!PreserveAspect || Sprite is not { } sprite || rect.Width <= 0f || rect.Height <= 0f)
            return rect;
        var spriteAspect = sprite.Width / (float)sprite.Height;
        var width = rect.Width;
        var height = rect.Height;
        if (width / height > spriteAspect)
            width = height * spriteAspect;
        else
            height = width / spriteAspect;
        return new UiRect(rect.X + (rect.Width - width) / 2f, rect.Y + (rect.Height - height) / 2f, width, height);
    }

    /// <summary>
    /// The pieces the picture is drawn in, written to <paramref name="parts"/> (room for <see cref="MaxParts"/>),
    /// each a rectangle of the object's own space and the part of the sprite over it: the shown part of
    /// <see cref="DrawRect"/> whole or, sliced, the nine slices of the rectangle cut to the shown part. Where
    /// the rectangle is narrower or lower than two corners, the corners shrink alike and meet. Returns how
    /// many were written (none for a sliced picture in an empty rectangle).
    /// </summary>
    public int Parts(Span<ImagePart> parts)
    {
        var rect = DrawRect();
        var shown = VisibleFraction();
        var visible = new UiRect(rect.X + shown.X * rect.Width, rect.Y + shown.Y * rect.Height, shown.Width * rect.Width, shown.Height * rect.Height);
        if (Slice.IsNone || Sprite is not { } sprite)
        {
            parts[0] = new ImagePart(visible, shown);
            return 1;
        }
        if (rect.Width <= 0f || rect.Height <= 0f)
            return 0;
        Span<float> xs = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        Cuts(rect.X, rect.Width, sprite.Width, Slice.Left, Slice.Right, xs, us);
        Cuts(rect.Y, rect.Height, sprite.Height, Slice.Bottom, Slice.Top, ys, vs);
        var count = 0;
        for (var row = 0; row < 3; row++)
        {
            if (!Cut(ys, vs, row, visible.Y, visible.Y + visible.Height, out var y, out var v))
                continue;
            for (var column = 0; column < 3; column++)
            {
                if (Cut(xs, us, column, visible.X, visible.X + visible.Width, out var x, out var u))
                    parts[count++] = new ImagePart(new UiRect(x.X, y.X, x.Y - x.X, y.Y - y.X), new UiRect(u.X, v.X, u.Y - u.X, v.Y - v.X));
            }
        }
        return count;
    }

    /// <summary>
    /// Slice <paramref name="index"/> of one axis cut to the shown span from <paramref name="from"/> to
    /// <paramref name="to"/>: where it starts and ends, and the sprite fractions there. False when nothing is left.
    /// </summary>
    private static bool Cut(ReadOnlySpan<float> at, ReadOnlySpan<float> source, int index, float from, float to, out Vector2 span, out Vector2 fractions)
    {
        span = new Vector2(MathF.Max(at[index], from), MathF.Min(at[index + 1], to));
        fractions = new Vector2(Along(at, source, index, span.X), Along(at, source, index, span.Y));
        return span.Y > span.X;
    }

    /// <summary>
    /// Where one axis is cut: the rectangle's start, the two borders' inner ends and its end (<paramref name="at"/>),
    /// and the same places in the sprite as fractions of it (<paramref name="source"/>). A border wider than
    /// the sprite or the rectangle is shrunk in proportion with the one across from it.
    /// </summary>
    private static void Cuts(float start, float length, int pixels, int low, int high, Span<float> at, Span<float> source)
    {
        var fit = low + high > pixels ? pixels / (float)(low + high) : 1f;
        var lowPixels = low * fit;
        var highPixels = high * fit;
        var shrink = lowPixels + highPixels > length ? length / (lowPixels + highPixels) : 1f;
        at[0] = start;
        at[1] = start + lowPixels * shrink;
        at[2] = start + length - highPixels * shrink;
        at[3] = start + length;
        source[0] = 0f;
        source[1] = lowPixels / pixels;
        source[2] = 1f - highPixels / pixels;
        source[3] = 1f;
    }

    /// <summary>The sprite fraction at <paramref name="position"/> inside slice <paramref name="index"/> of one axis.</summary>
    private static float Along(ReadOnlySpan<float> at, ReadOnlySpan<float> source, int index, float position)
    {
        var length = at[index + 1] - at[index];
        var t = length > 0f ? (position - at[index]) / length : 0f;
        return source[index] + t * (source[index + 1] - source[index]);
    }

    /// <inheritdoc/>
    protected override void OnCreated() => _ = Box;

    /// <inheritdoc/>
    protected override void ResetToBuilt(Component built)
    {
        var image = (Image)built;
        Sprite = image.Sprite;
        Color = image.Color;
        FillMethod = image.FillMethod;
        FillOrigin = image.FillOrigin;
        fillAmount = image.fillAmount;
        PreserveAspect = image.PreserveAspect;
        Slice = image.Slice;
        RaycastTarget = image.RaycastTarget;
    }
}
