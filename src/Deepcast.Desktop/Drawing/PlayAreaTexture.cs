using Deepcast.Desktop.Window;
using Raylib_cs;
using PixelBox = Deepcast.Engine.Rendering.PixelBox;

namespace Deepcast.Desktop.Drawing;

/// <summary>
/// A texture of the play area's size that the world and the canvases can be drawn into exactly as onto the
/// screen (same rasterising, window pixels shifted onto it), then copied onto the play area pixel for pixel.
/// Colours blend as on the screen while the texture's alpha stays opaque, so the copy replaces what is
/// under it through the usual blending, with no change of the GPU's state in the middle of the frame.
/// </summary>
internal sealed class PlayAreaTexture : IDisposable
{
    private const int SourceAlpha = 0x0302, OneMinusSourceAlpha = 0x0303, Zero = 0, One = 1, Add = 0x8006;

    private RenderTexture2D texture;
    private bool hasTexture;

    /// <summary>The texture as a framebuffer to copy into: its id and height.</summary>
    public (uint Framebuffer, int Height) Target => (texture.Id, texture.Texture.Height);

    /// <summary>Starts drawing into the texture, made anew when the play area changed size; cleared to <paramref name="background"/> when given.</summary>
    public void Begin(Letterbox viewport, Color? background)
    {
        if (!hasTexture || texture.Texture.Width != viewport.Width || texture.Texture.Height != viewport.Height)
        {
            if (hasTexture)
                Raylib.UnloadRenderTexture(texture);
            texture = Raylib.LoadRenderTexture(viewport.Width, viewport.Height);
            hasTexture = true;
        }
        Resume();
        if (background is { } clear)
            Raylib.ClearBackground(clear);
        Rlgl.PushMatrix();
        Rlgl.Translatef(-viewport.X, -viewport.Y, 0f);
    }

    /// <summary>
    /// Ends drawing into the texture; drawing goes on into <paramref name="resume"/> when given (the picture
    /// drawn at a lower size than the window), else onto the screen.
    /// </summary>
    public void End(PlayAreaTexture? resume)
    {
        Rlgl.PopMatrix();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        resume?.Resume();
    }

    /// <summary>Goes on drawing into the texture, as it was left.</summary>
    private void Resume()
    {
        Raylib.BeginTextureMode(texture);
        Rlgl.SetBlendFactorsSeparate(SourceAlpha, OneMinusSourceAlpha, Zero, One, Add, Add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>The whole texture, in its own pixels.</summary>
    public PixelBox Area => new(0, 0, texture.Texture.Width, texture.Texture.Height);

    /// <summary>
    /// Copies the texture onto <paramref name="to"/> (that framebuffer's pixels, y down) of <paramref name="onto"/>
    /// (the screen's framebuffer 0 or a texture's), within the scissor; pixel for pixel when the sizes
    /// match, else scaled smoothly. Being opaque, it replaces what is there, so it is copied without
    /// blending, which a software GPU does for less: the pixels are the same.
    /// </summary>
    public void Draw(PixelBox to, (uint Framebuffer, int Height) onto)
    {
        FramebufferCopy.Copy(texture.Id, texture.Texture.Height, Area, onto.Framebuffer, onto.Height, to);
    }

    /// <summary>The picture read back top row first, as the screen is read (for checks, not for frames).</summary>
    public Image ReadUpright()
    {
        var image = Raylib.LoadImageFromTexture(texture.Texture);
        Raylib.ImageFlipVertical(ref image);
        return image;
    }

    /// <summary>
    /// Counts the pixels in which the screen's play area, read back into <paramref name="shown"/> (top row
    /// first), and this texture differ, and the largest difference of one colour channel among them. Inside
    /// <paramref name="exact"/> (window pixels) every difference counts; elsewhere only one above
    /// <paramref name="leeway"/>. Reads the texture back from the GPU: for checks, not for frames.
    /// </summary>
    public unsafe (int Pixels, int Largest) Compare(Image shown, Letterbox viewport, PixelBox exact, int leeway)
    {
        var mine = Raylib.LoadImageFromTexture(texture.Texture);
        try
        {
            var (width, height) = (viewport.Width, viewport.Height);
            if (mine.Width != width || mine.Height != height || viewport.X + width > shown.Width || viewport.Y + height > shown.Height)
                return (width * height, 255);
            var picture = new ReadOnlySpan<byte>(mine.Data, width * height * 4);
            var screen = new ReadOnlySpan<byte>(shown.Data, shown.Width * shown.Height * 4);
            var (pixels, largest) = (0, 0);
            for (var y = 0; y < height; y++)
            {
                // Render textures are stored bottom row first.
                var a = picture.Slice((height - 1 - y) * width * 4, width * 4);
                var b = screen.Slice(((viewport.Y + y) * shown.Width + viewport.X) * 4, width * 4);
                var row = viewport.Y + y;
                for (var x = 0; x < width; x++)
                {
                    var differs = 0;
                    for (var c = 0; c < 3; c++)
                        differs = Math.Max(differs, Math.Abs(a[x * 4 + c] - b[x * 4 + c]));
                    var inExact = row >= exact.Top && row < exact.Bottom && viewport.X + x >= exact.Left && viewport.X + x < exact.Right;
                    if (differs > (inExact ? 0 : leeway))
                    {
                        pixels++;
                        largest = Math.Max(largest, differs);
                    }
                }
            }
            return (pixels, largest);
        }
        finally
        {
            Raylib.UnloadImage(mine);
        }
    }

    public void Dispose()
    {
        if (hasTexture)
            Raylib.UnloadRenderTexture(texture);
        hasTexture = false;
    }
}
