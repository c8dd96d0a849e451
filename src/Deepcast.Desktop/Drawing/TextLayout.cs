using System.Text;
using Raylib_cs;

namespace Deepcast.Desktop.Drawing;

/// <summary>
/// The lines of one text label as drawn: broken at its line breaks and, when wrapping, at spaces to fit the
/// width, each line kept as zero-terminated UTF-8 for Raylib with its measured width. Rebuilt only when the
/// text (its label's version of it), the size, the width or the font changes, into buffers it keeps, so a
/// label whose text changes every frame (a depth counter) allocates nothing once its buffers are big enough.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Extra pixels between characters, per pixel of font size.</summary>
    public const float SpacingPerPixel = 0f;

    /// <summary>Distance between lines, per pixel of font size.</summary>
    public const float LineHeight = 1.15f;

    private readonly List<Line> lines = [];
    private byte[] scratch = new byte[64];
    private int textVersion = -1;
    private float fontPixels = -1f;
    private float maxWidth = -1f;
    private bool wrap;
    private int generation = -1;

    /// <summary>How many lines the text has.</summary>
    public int Count { get; private set; }

    /// <summary>Line <paramref name="index"/>, top first.</summary>
    public Line this[int index] => lines[index];

    /// <summary>
    /// Brings the lines up to date with <paramref name="newText"/>, whose label numbers its texts with
    /// <paramref name="newTextVersion"/>; true when they were rebuilt.
    /// </summary>
    public bool Update(ReadOnlySpan<char> newText, int newTextVersion, float newFontPixels, float newMaxWidth, bool newWrap, FontLibrary fonts)
    {
        if (newTextVersion == textVersion && newFontPixels == fontPixels && newMaxWidth == maxWidth && newWrap == wrap && generation == fonts.Generation)
            return false;
        textVersion = newTextVersion;
        fontPixels = newFontPixels;
        maxWidth = newMaxWidth;
        wrap = newWrap;
        generation = fonts.Generation;
        Count = 0;
        var font = fonts.Font;
        var rest = newText;
        while (true)
        {
            var end = rest.IndexOf('\n');
            var paragraph = end < 0 ? rest : rest[..end];
            if (paragraph.EndsWith("\r"))
                paragraph = paragraph[..^1];
            Break(paragraph, font);
            if (end < 0)
                break;
            rest = rest[(end + 1)..];
        }
        return true;
    }

    /// <summary>Greedy wrapping: as many words on a line as fit, a word wider than the line on a line of its own.</summary>
    private void Break(ReadOnlySpan<char> paragraph, Font font)
    {
        if (!wrap || maxWidth <= 0f)
        {
            Add(paragraph, font);
            return;
        }
        var start = 0;
        var lineEnd = -1;
        var i = 0;
        while (i <= paragraph.Length)
        {
            var wordEnd = paragraph[i..].IndexOf(' ');
            wordEnd = wordEnd < 0 ? paragraph.Length : i + wordEnd;
            if (lineEnd >= 0 && Measure(paragraph[start..wordEnd], font) > maxWidth)
            {
                Add(paragraph[start..lineEnd], font);
                start = lineEnd + 1;
            }
            lineEnd = wordEnd;
            i = wordEnd + 1;
        }
        Add(paragraph[start..], font);
    }

    private void Add(ReadOnlySpan<char> chars, Font font)
    {
        if (Count == lines.Count)
            lines.Add(new Line());
        var line = lines[Count++];
        line.Length = Encode(chars, ref line.Utf8);
        line.Width = Measure(line.Utf8, font);
    }

    private float Measure(ReadOnlySpan<char> chars, Font font)
    {
        Encode(chars, ref scratch);
        return Measure(scratch, font);
    }

    private unsafe float Measure(byte[] zeroTerminated, Font font)
    {
        fixed (byte* p = zeroTerminated)
            return Raylib.MeasureTextEx(font, (sbyte*)p, fontPixels, fontPixels * SpacingPerPixel).X;
    }

    /// <summary>Writes the UTF-8 of <paramref name="chars"/> and a closing zero, growing the buffer when needed.</summary>
    private static int Encode(ReadOnlySpan<char> chars, ref byte[] buffer)
    {
        var needed = Encoding.UTF8.GetByteCount(chars) + 1;
        if (buffer.Length < needed)
            buffer = new byte[Math.Max(needed, buffer.Length * 2)];
        var length = Encoding.UTF8.GetBytes(chars, buffer);
        buffer[length] = 0;
        return length;
    }

    /// <summary>One drawn line: its UTF-8 bytes (zero-terminated, in a buffer that may be longer) and its width in pixels.</summary>
    internal sealed class Line
    {
        public byte[] Utf8 = new byte[32];
        public int Length;
        public float Width;
    }
}
