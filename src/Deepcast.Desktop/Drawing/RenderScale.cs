using System.Globalization;

namespace Deepcast.Desktop.Drawing;

/// <summary>
/// How many pixels a frame of the play area is drawn at: <see cref="Auto"/> draws at the window's size on a
/// hardware GPU and at most <see cref="RaylibSceneRenderer.MostDrawnPixels"/> on a software one (whose frame
/// time is in the pixels it fills), <see cref="Full"/> always at the window's size, or at most a given number
/// of pixels. A play area drawn smaller is scaled up onto the window.
/// </summary>
internal readonly record struct RenderScale
{
    /// <summary>The fewest pixels a budget may give: a 100×100 play area.</summary>
    public const long FewestPixels = 10_000;

    private RenderScale(string name, long? mostPixels) => (Name, MostPixels) = (name, mostPixels);

    public static RenderScale Auto { get; } = new("auto", null);

    public static RenderScale Full { get; } = new("full", null);

    /// <summary>As the setting is written: <c>auto</c>, <c>full</c> or a number of pixels.</summary>
    public string Name { get; }

    /// <summary>The budget given as a number of pixels; none for <see cref="Auto"/> and <see cref="Full"/>.</summary>
    private long? MostPixels { get; }

    /// <summary>
    /// Reads <c>auto</c>, <c>full</c> (any letter case) or a whole number of pixels of at least
    /// <see cref="FewestPixels"/>; the line refusing anything else names <paramref name="name"/>.
    /// </summary>
    public static string? Read(string text, string name, out RenderScale scale)
    {
        scale = Auto;
        if (string.Equals(text, "auto", StringComparison.OrdinalIgnoreCase))
            return null;
        if (string.Equals(text, "full", StringComparison.OrdinalIgnoreCase))
        {
            scale = Full;
            return null;
        }
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pixels) && pixels >= FewestPixels)
        {
            scale = new RenderScale(pixels.ToString(CultureInfo.InvariantCulture), pixels);
            return null;
        }
        return $"{name} must be auto, full or a number of pixels of at least {FewestPixels}, not '{text}'";
    }

    /// <summary>Whether the OpenGL renderer named <paramref name="renderer"/> is one of Mesa's or Google's software ones.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && SoftwareRenderers.Any(r => renderer.Contains(r, StringComparison.OrdinalIgnoreCase));

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "SwiftShader"];

    /// <summary>The most pixels a frame is drawn at on the OpenGL renderer named <paramref name="renderer"/>; none for the window's size.</summary>
    public long? Budget(string? renderer) =>
        MostPixels ?? (this == Auto && IsSoftware(renderer) ? RaylibSceneRenderer.MostDrawnPixels : null);
}
