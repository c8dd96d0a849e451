using Raylib_cs;

namespace Deepcast.Desktop;

/// <summary>
/// The lines of one text label as drawn: broken at its line breaks and, when wrapping, at spaces to fit the
/// width, each line kept as UTF-8 for Raylib with its measured width. Rebuilt only when the text, the size,
/// the width or the font changes, so drawing an unchanged label allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Extra pixels between characters, per pixel of font size.</summary>
    public const float SpacingPerPixel = 0f;

    /// <summary>Distance between lines, per pixel of font size.</summary>
    public const float LineHeight = 1.15f;

    readonly List<(byte[] Utf8, float Width)> lines = [];
    string text = "";
    float fontPixels = -1f;
    float maxWidth = -1f;
    bool wrap;
    int generation = -1;

    /// <summary>The lines, top first.</summary>
    public List<(byte[] Utf8, float Width)> Lines => lines;

    /// <summary>Brings the lines up to date; true when they were rebuilt.</summary>
    public bool Update(string newText, float newFontPixels, float newMaxWidth, bool newWrap, FontLibrary fonts)
    {
        if (ReferenceEquals(newText, text) || newText == text)
        {
            if (newFontPixels == fontPixels && newMaxWidth == maxWidth && newWrap == wrap && generation == fonts.Generation)
                return false;
        }
        text = newText;
        fontPixels = newFontPixels;
        maxWidth = newMaxWidth;
        wrap = newWrap;
        generation = fonts.Generation;
        lines.Clear();
        foreach (var paragraph in newText.Replace("\r\n", "\n").Split('\n'))
            Break(paragraph, fonts.Font);
        return true;
    }

    void Break(string paragraph, Font font)
    {
        if (!wrap || maxWidth <= 0f)
        {
            Add(paragraph, font);
            return;
        }
        var words = paragraph.Split(' ');
        var line = "";
        foreach (var word in words)
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(candidate, font) > maxWidth)
            {
                Add(line, font);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        Add(line, font);
    }

    void Add(string line, Font font) => lines.Add((FontLibrary.Utf8(line), Measure(line, font)));

    unsafe float Measure(string line, Font font)
    {
        var bytes = FontLibrary.Utf8(line);
        fixed (byte* p = bytes)
            return Raylib.MeasureTextEx(font, (sbyte*)p, fontPixels, fontPixels * SpacingPerPixel).X;
    }
}
