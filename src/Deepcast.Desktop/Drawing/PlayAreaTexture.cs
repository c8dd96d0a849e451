using System.Numerics;
using Raylib_cs;

namespace Deepcast.Desktop;

/// <summary>
/// A texture of the play area's size that the world and the canvases can be drawn into exactly as onto the
/// screen (same rasterising, window pixels shifted onto it), then copied onto the play area pixel for pixel.
/// Colours blend as on the screen while the texture's alpha stays opaque, so the copy replaces what is
/// under it through the usual blending, with no change of the GPU's state in the middle of the frame.
/// </summary>
internal sealed class PlayAreaTexture : IDisposable
{
    const int SourceAlpha = 0x0302, OneMinusSourceAlpha = 0x0303, Zero = 0, One = 1, Add = 0x8006;

    RenderTexture2D texture;
    bool hasTexture;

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
        Raylib.BeginTextureMode(texture);
        if (background is { } clear)
            Raylib.ClearBackground(clear);
        Rlgl.SetBlendFactorsSeparate(SourceAlpha, OneMinusSourceAlpha, Zero, One, Add, Add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.PushMatrix();
        Rlgl.Translatef(-viewport.X, -viewport.Y, 0f);
    }

    /// <summary>Ends drawing into the texture.</summary>
    public void End()
    {
        Rlgl.PopMatrix();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Copies the texture onto the play area, pixel for pixel. Being opaque, it replaces what is there, so it
    /// is copied without blending, which a software GPU does for less: the pixels are the same.
    /// </summary>
    public void Draw(Letterbox viewport)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom row first: the negative height turns the copy upright.
        Raylib.DrawTextureRec(texture.Texture, new Rectangle(0, 0, viewport.Width, -viewport.Height),
            new Vector2(viewport.X, viewport.Y), Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Counts the pixels in which this texture and <paramref name="other"/> differ, and the largest difference
    /// of one colour channel. Reads both back from the GPU: for checks, not for frames.
    /// </summary>
    public unsafe (int Pixels, int Largest) Compare(PlayAreaTexture other)
    {
        var mine = Raylib.LoadImageFromTexture(texture.Texture);
        var theirs = Raylib.LoadImageFromTexture(other.texture.Texture);
        try
        {
            if (mine.Width != theirs.Width || mine.Height != theirs.Height)
                return (mine.Width * mine.Height, 255);
            var a = new ReadOnlySpan<byte>(mine.Data, mine.Width * mine.Height * 4);
            var b = new ReadOnlySpan<byte>(theirs.Data, theirs.Width * theirs.Height * 4);
            var (pixels, largest) = (0, 0);
            for (var i = 0; i < a.Length; i += 4)
            {
                var differs = 0;
                for (var c = 0; c < 3; c++)
                    differs = Math.Max(differs, Math.Abs(a[i + c] - b[i + c]));
                if (differs > 0)
                    pixels++;
                largest = Math.Max(largest, differs);
            }
            return (pixels, largest);
        }
        finally
        {
            Raylib.UnloadImage(mine);
            Raylib.UnloadImage(theirs);
        }
    }

    public void Dispose()
    {
        if (hasTexture)
            Raylib.UnloadRenderTexture(texture);
        hasTexture = false;
    }
}
