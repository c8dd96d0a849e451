using System.Text;
using Raylib_cs;

namespace Deepcast.Desktop;

/// <summary>
/// The game's font: a TrueType font found on the system (DejaVu Sans, else Noto Sans), rasterised once at a
/// large size for every glyph the texts use and scaled down when drawn. A text with a character not yet in
/// the atlas adds it; the atlas is rebuilt before the next frame is drawn, so every glyph of every UI string
/// ("ᵗʰ" included) is shown. Without any such font Raylib's built-in font is used.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>The pixel size glyphs are rasterised at; drawing scales from it.</summary>
    public const int AtlasSize = 64;

    static readonly string[] FontFiles = ["DejaVuSans.ttf", "NotoSans-Regular.ttf"];

    readonly HashSet<int> codepoints = [];
    readonly string? path;
    bool dirty;
    bool loaded;

    public FontLibrary(Func<string, string?> environment)
    {
        path = FindFontFile(environment);
        // Printable ASCII, Latin-1 and the few signs the game writes, so most texts never rebuild the atlas.
        for (var c = 32; c < 127; c++)
            codepoints.Add(c);
        for (var c = 160; c < 256; c++)
            codepoints.Add(c);
        foreach (var c in "ᵗʰ×€•…–—‘’“”✓")
            codepoints.Add(c);
        Font = Raylib.GetFontDefault();
        dirty = path is not null;
    }

    /// <summary>The font to draw with now.</summary>
    public Font Font { get; private set; }

    /// <summary>The file the font came from; none when Raylib's font is used.</summary>
    public string? FontPath => path;

    /// <summary>Incremented each time the atlas is rebuilt, so text layouts measured with the old one are redone.</summary>
    public int Generation { get; private set; }

    /// <summary>The system fonts folders searched: XDG data folders' fonts/ and the usual places.</summary>
    public static string? FindFontFile(Func<string, string?> environment)
    {
        var roots = new List<string>();
        var home = environment("HOME");
        if (!string.IsNullOrEmpty(home))
        {
            roots.Add(Path.Combine(home, ".local", "share", "fonts"));
            roots.Add(Path.Combine(home, ".fonts"));
        }
        foreach (var dir in (environment("XDG_DATA_DIRS") ?? "/usr/local/share:/usr/share").Split(':', StringSplitOptions.RemoveEmptyEntries))
            roots.Add(Path.Combine(dir, "fonts"));
        roots.Add("/usr/share/fonts");
        foreach (var file in FontFiles)
        {
            foreach (var root in roots.Distinct())
            {
                if (!Directory.Exists(root))
                    continue;
                try
                {
                    var found = Directory.EnumerateFiles(root, file, SearchOption.AllDirectories).FirstOrDefault();
                    if (found is not null)
                        return found;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // An unreadable fonts folder only means that folder has no font for us.
                }
            }
        }
        return null;
    }

    /// <summary>Makes sure every character of <paramref name="text"/> will be in the atlas.</summary>
    public void Include(string text)
    {
        if (path is null)
            return;
        for (var i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                c = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (c >= 32 && codepoints.Add(c))
                dirty = true;
        }
    }

    /// <summary>Rebuilds the atlas if texts brought new characters; call outside drawing.</summary>
    public void Refresh()
    {
        if (!dirty || path is null)
            return;
        dirty = false;
        var all = codepoints.ToArray();
        var font = Raylib.LoadFontEx(path, AtlasSize, all, all.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
            return;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        if (loaded)
            Raylib.UnloadFont(Font);
        Font = font;
        loaded = true;
        Generation++;
    }

    /// <summary>The UTF-8 bytes of a text with a closing zero, as Raylib reads them.</summary>
    public static byte[] Utf8(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    public void Dispose()
    {
        if (loaded)
            Raylib.UnloadFont(Font);
        loaded = false;
    }
}
