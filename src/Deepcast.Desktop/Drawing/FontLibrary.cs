using Raylib_cs;

namespace Deepcast.Desktop.Drawing;

/// <summary>
/// The game's font: a TrueType font found on the system (DejaVu Sans, else Noto Sans), rasterised at a
/// large size for every glyph the texts use and scaled down when drawn (larger again when texts grow
/// larger than that, in a big window). Rasterising is slow, so it runs on
/// a background thread, started as soon as the library exists (before the window opens); the first frame
/// waits for it. A text with a character not yet in the atlas adds it: a new atlas is rasterised in the
/// background and swapped in when ready, so every glyph of every UI string ("ᵗʰ" included) is shown.
/// Without any such font Raylib's built-in font is used.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>The pixel size glyphs are first rasterised at; drawing scales from it.</summary>
    public const int AtlasSize = 64;

    /// <summary>The largest size glyphs are rasterised at, for large texts in large windows.</summary>
    public const int LargestAtlasSize = 160;

    private const int Padding = 4;

    private static readonly string[] FontFiles = ["DejaVuSans.ttf", "NotoSans-Regular.ttf"];

    private readonly HashSet<int> codepoints = [];
    private readonly Task<(string? Path, byte[]? Data)> source;
    private Task<Raster>? building;
    private int atlasSize = AtlasSize;
    private bool dirty;
    private bool loaded;
    private bool waitedOnce;

    public FontLibrary(Func<string, string?> environment)
    {
        // Printable ASCII, Latin-1 and the few signs the game writes, so most texts never rebuild the atlas.
        for (var c = 32; c < 127; c++)
            codepoints.Add(c);
        for (var c = 160; c < 256; c++)
            codepoints.Add(c);
        foreach (var c in "ᵗʰ×€•…–—‘’“”✓")
            codepoints.Add(c);
        // Searching the fonts folders and reading the file take a while too: also off the main thread.
        source = Task.Run(() => Load(environment));
        StartBuild();
    }

    private Font font;

    /// <summary>The font to draw with now; Raylib's own until the system font is ready.</summary>
    public Font Font => loaded ? font : Raylib.GetFontDefault();

    /// <summary>The file the font came from; none when Raylib's font is used.</summary>
    public string? FontPath => source.GetAwaiter().GetResult().Path;

    private bool HasFontFile => source.IsCompletedSuccessfully && source.Result.Data is not null;

    /// <summary>Incremented each time the atlas is swapped, so text measured with the old one is measured again.</summary>
    public int Generation { get; private set; }

    /// <summary>The first DejaVu Sans or Noto Sans file in the user's and the system's fonts folders.</summary>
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
    public void Include(ReadOnlySpan<char> text)
    {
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

    /// <summary>
    /// Tells the library a text is drawn <paramref name="pixels"/> high: a text much larger than the atlas's
    /// glyphs would look blurred, so a larger atlas is made (in steps of 32 pixels, up to the largest size).
    /// </summary>
    public void NeedSize(float pixels)
    {
        if (pixels <= atlasSize * 1.25f || atlasSize >= LargestAtlasSize)
            return;
        atlasSize = Math.Min(LargestAtlasSize, ((int)pixels + 31) / 32 * 32);
        dirty = true;
    }

    /// <summary>
    /// Swaps in a finished atlas and starts a new one when texts brought new characters. The first call
    /// waits for the first atlas, so the first frame is drawn with the right font. Call outside drawing.
    /// </summary>
    public void Refresh()
    {
        if (building is { } task && (task.IsCompleted || !waitedOnce))
        {
            waitedOnce = true;
            building = null;
            Swap(task.GetAwaiter().GetResult());
        }
        if (dirty && building is null && HasFontFile)
            StartBuild();
    }

    public void Dispose()
    {
        if (building is { } task)
        {
            var raster = task.GetAwaiter().GetResult();
            if (raster.Glyphs != null)
            {
                Raylib.UnloadImage(raster.Atlas);
                Raylib.UnloadFontData(raster.Glyphs, raster.Count);
                Raylib.MemFree(raster.Recs);
            }
            building = null;
        }
        if (loaded)
            Raylib.UnloadFont(font);
        loaded = false;
    }

    private void StartBuild()
    {
        dirty = false;
        var wanted = codepoints.ToArray();
        var size = atlasSize;
        building = source.ContinueWith(
            found => found.Result.Data is { } data ? Rasterize(data, wanted, size) : default,
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private static (string? Path, byte[]? Data) Load(Func<string, string?> environment)
    {
        var path = FindFontFile(environment);
        if (path is null)
            return (null, null);
        try
        {
            return (path, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, null);
        }
    }

    /// <summary>The CPU half of loading a font: glyph bitmaps, their packed atlas image and its mipmaps, no GPU calls.</summary>
    private static Raster Rasterize(byte[] data, int[] wanted, int size)
    {
        fixed (byte* file = data)
        fixed (int* points = wanted)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, size, points, wanted.Length, FontType.Default);
            if (glyphs == null)
                return default;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, wanted.Length, size, Padding, 0);
            // Smaller texts read from smaller copies; made here because a software GPU takes long for them.
            Raylib.ImageMipmaps(ref atlas);
            return new Raster(glyphs, recs, atlas, wanted.Length, size);
        }
    }

    /// <summary>The GPU half: uploads the atlas and makes it the font drawn with.</summary>
    private void Swap(Raster raster)
    {
        if (raster.Glyphs == null)
            return;
        var texture = Raylib.LoadTextureFromImage(raster.Atlas);
        Raylib.UnloadImage(raster.Atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        if (loaded)
            Raylib.UnloadFont(font);
        font = new Font
        {
            BaseSize = raster.Size,
            GlyphCount = raster.Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = raster.Recs,
            Glyphs = raster.Glyphs,
        };
        loaded = true;
        Generation++;
    }

    private readonly struct Raster(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas, int count, int size)
    {
        public int Size { get; } = size;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public Raylib_cs.Image Atlas { get; } = atlas;

        public int Count { get; } = count;
    }
}
