namespace Deepcast.Engine;

/// <summary>
/// A text drawn in its object's layout rectangle with the game's font: <see cref="FontSize"/> in the
/// canvas's units, aligned in the rectangle, wrapped at word boundaries to its width when
/// <see cref="WrapWords"/> is set. Line breaks in the text are kept. Texts do not catch the pointer unless
/// <see cref="RaycastTarget"/> is set.
/// </summary>
public sealed class TextLabel : Component, IUiGraphic
{
    RectBox? box;
    string text = "";
    float fontSize = 24f;

    /// <summary>The text shown; none is stored as empty.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The height of a line in canvas units; above 0.</summary>
    public float FontSize
    {
        get => fontSize;
        set => fontSize = value > 0f && !float.IsInfinity(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A font size must be above 0.");
    }

    /// <summary>The text's colour; alpha is the opacity.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool WrapWords { get; set; } = true;

    /// <inheritdoc/>
    public bool RaycastTarget { get; set; }

    /// <inheritdoc/>
    public RectBox Box => box ??= SceneObject.GetComponent<RectBox>() ?? SceneObject.AddComponent<RectBox>();

    /// <inheritdoc/>
    protected override void OnCreated() => _ = Box;
}
