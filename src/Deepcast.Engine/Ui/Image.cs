namespace Deepcast.Engine;

/// <summary>
/// A picture filling its object's layout rectangle, tinted by <see cref="Color"/>; without a sprite it is a
/// plain rectangle of that colour. With a <see cref="FillMethod"/> it shows only <see cref="FillAmount"/> of
/// itself, which is how bars are drawn. It catches the pointer unless <see cref="RaycastTarget"/> is off.
/// </summary>
public sealed class Image : Component, IUiGraphic
{
    RectBox? box;
    float fillAmount = 1f;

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
        RaycastTarget = image.RaycastTarget;
    }
}
