using Deepcast.Engine.Rendering;
using Raylib_cs;

namespace Deepcast.Desktop.Drawing;

/// <summary>
/// The GPU copies of the game's sprites: each sprite is uploaded once, on first use, and again only when its
/// version changes. Smoothly filtered, since sprites are drawn at many scales.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<int, (Texture2D Texture, int Version)> textures = [];

    /// <summary>Uploads so far, a sprite uploaded again after a change counted again.</summary>
    public int Uploads { get; private set; }

    /// <summary>The texture of <paramref name="sprite"/>, uploading it if needed.</summary>
    public unsafe Texture2D Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite.Id, out var cached))
        {
            if (cached.Version == sprite.Version)
                return cached.Texture;
            Raylib.UnloadTexture(cached.Texture);
        }
        Texture2D texture;
        fixed (byte* pixels = sprite.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        textures[sprite.Id] = (texture, sprite.Version);
        Uploads++;
        return texture;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in textures.Values)
            Raylib.UnloadTexture(texture);
        textures.Clear();
    }
}
