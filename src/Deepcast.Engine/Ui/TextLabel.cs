using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Ui;

/// <summary>
/// A text drawn in its object's layout rectangle with the game's font: <see cref="FontSize"/> in the
/// canvas's units, aligned in the rectangle, wrapped at word boundaries to its width when
/// <see cref="WrapWords"/> is set. Line breaks in the text are kept. Texts do not catch the pointer unless
/// <see cref="RaycastTarget"/> is set.
/// A text that follows a changing value is set with <see cref="SetText(ref LabelTextHandler)"/>
/// (<c>label.SetText($"{depth}m")</c>) or <see cref="SetText(ReadOnlySpan{char})"/>: the characters are written
/// into a buffer the label keeps, so once it is big enough a new value costs no allocation; drawing reads
/// <see cref="Chars"/>, and <see cref="Text"/> makes a string only when code asks for one.
/// </summary>
public sealed class TextLabel : Component, IUiGraphic
{
    private RectBox? box;
    // The text as a string: the one last set, or made on demand from the buffer; none until asked.
    private string? text = "";
    private char[] chars = [];
    private int length;
    // Where the formatter writes, swapped with chars when the new text differs.
    private char[] pending = [];
    private float fontSize = 24f;

    /// <summary>The text shown; none is stored as empty.</summary>
    public string Text
    {
        get => text ??= new string(chars, 0, length);
        set
        {
            value ??= "";
            if (value == text || (text is null && Chars.SequenceEqual(value)))
                return;
            text = value;
            length = 0;
            TextVersion++;
        }
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Chars => text is not null ? text.AsSpan() : chars.AsSpan(0, length);

    /// <summary>Changes exactly when the text changes, so drawing can keep its layout while it stays.</summary>
    public int TextVersion { get; private set; }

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

    /// <summary>Shows a copy of <paramref name="value"/>; nothing changes when it is the text shown.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars))
            return;
        if (chars.Length < value.Length)
            chars = new char[Math.Max(value.Length, chars.Length * 2)];
        value.CopyTo(chars);
        length = value.Length;
        text = null;
        TextVersion++;
    }

    /// <summary>
    /// Shows an interpolated text, its values formatted with the invariant culture straight into the label's
    /// buffer: <c>label.SetText($"{caught}/{hook}")</c>. Nothing changes when it is the text shown.
    /// </summary>
    public void SetText([System.Runtime.CompilerServices.InterpolatedStringHandlerArgument("")] ref LabelTextHandler value)
    {
        var written = value.Written;
        if (written.SequenceEqual(Chars))
            return;
        (chars, pending) = (pending, chars);
        length = written.Length;
        text = null;
        TextVersion++;
    }

    /// <summary>The buffer the formatter writes into, at least <paramref name="size"/> long, keeping its first <paramref name="keep"/> characters.</summary>
    internal char[] PendingBuffer(int size, int keep)
    {
        if (pending.Length < size)
        {
            var larger = new char[Math.Max(size, Math.Max(16, pending.Length * 2))];
            pending.AsSpan(0, keep).CopyTo(larger);
            pending = larger;
        }
        return pending;
    }

    /// <inheritdoc/>
    protected override void OnCreated() => _ = Box;

    /// <inheritdoc/>
    protected override void ResetToBuilt(Component built)
    {
        var label = (TextLabel)built;
        if (label.text is { } builtText)
            Text = builtText;
        else
            SetText(label.Chars);
        fontSize = label.fontSize;
        Color = label.Color;
        Alignment = label.Alignment;
        WrapWords = label.WrapWords;
        RaycastTarget = label.RaycastTarget;
    }
}
