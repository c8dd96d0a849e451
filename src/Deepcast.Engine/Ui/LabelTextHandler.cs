using System.Globalization;
using System.Runtime.CompilerServices;

namespace Deepcast.Engine.Ui;

/// <summary>
/// Writes an interpolated text for <see cref="TextLabel.SetText(ref LabelTextHandler)"/> into the label's own
/// buffer: literals are copied, numbers and other span-formattable values format themselves in place with
/// the invariant culture, so a label that follows a value allocates nothing once its buffer is big enough.
/// Values that cannot format into a span fall back to their <c>ToString</c>.
/// </summary>
[InterpolatedStringHandler]
public ref struct LabelTextHandler
{
    private readonly TextLabel label;
    private char[] buffer;
    private int written;

    public LabelTextHandler(int literalLength, int formattedCount, TextLabel label)
    {
        ArgumentNullException.ThrowIfNull(label);
        this.label = label;
        buffer = label.PendingBuffer(literalLength + formattedCount * 8, 0);
        written = 0;
    }

    /// <summary>What has been written so far.</summary>
    internal readonly ReadOnlySpan<char> Written => buffer.AsSpan(0, written);

    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        Reserve(value.Length);
        value.CopyTo(buffer.AsSpan(written));
        written += value.Length;
    }

    public void AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    // Compiled optimised from the start: unoptimised code boxes a value type at the interface cast below.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AppendFormatted<T>(T value, string? format)
    {
        if (value is ISpanFormattable)
        {
            int length;
            // For a value type the optimised compiler calls TryFormat on the value itself, without a box.
            while (!((ISpanFormattable)value).TryFormat(buffer.AsSpan(written), out length, format, CultureInfo.InvariantCulture))
                Reserve(Math.Max(16, buffer.Length - written + 1));
            written += length;
        }
        else if (value is IFormattable formattable)
        {
            AppendFormatted(formattable.ToString(format, CultureInfo.InvariantCulture));
        }
        else
        {
            AppendFormatted(value?.ToString());
        }
    }

    private void Reserve(int more)
    {
        if (written + more > buffer.Length)
            buffer = label.PendingBuffer(written + more, written);
    }
}
