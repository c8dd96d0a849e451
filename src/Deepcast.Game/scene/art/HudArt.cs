namespace Deepcast.Game.Scene.Art;

/// <summary>The pictures of the HUD's controls: buttons, the switch, the menu icon, the focus ring and the album's placeholder.</summary>
public static class HudArt
{
    /// <summary>A pill-shaped button face, white so that the image's colour tints it.</summary>
    public static PixelImage Button(int width = 160, int height = 52)
    {
        var img = new PixelImage(width, height);
        var face = Shapes.RoundedRect(0.5f, 0.5f, width - 0.5f, height - 0.5f, height / 2f - 1);
        img.Fill(face, Rgba.Hex(0xB0BEC5));
        img.Fill(face.Grow(-2.5f), Painter.Vertical(Rgba.Hex(0xFFFFFF), Rgba.Hex(0xE3EAEE), 0, height));
        return img;
    }

    /// <summary>The switch's knob: a white disc with a soft rim.</summary>
    public static PixelImage Knob(int size = 40)
    {
        var img = new PixelImage(size, size);
        var c = size / 2f;
        img.Fill(Shapes.Circle(c, c, c - 1), Rgba.Hex(0x546E7A));
        img.Fill(Shapes.Circle(c, c, c - 3), Painter.Vertical(Rgba.Hex(0xFFFFFF), Rgba.Hex(0xDDE5EA), 0, size));
        return img;
    }

    /// <summary>Three bars: the button that opens the settings.</summary>
    public static PixelImage MenuIcon(int size = 32)
    {
        var img = new PixelImage(size, size);
        for (var i = 0; i < 3; i++)
        {
            var y = size * (0.25f + 0.25f * i);
            img.Fill(Shapes.Capsule(size * 0.18f, y, size * 0.82f, y, size * 0.07f), Rgba.Hex(0xFFFFFF));
        }

        return img;
    }

    /// <summary>The ring around the focused control: a bright rounded outline, clear inside.</summary>
    public static PixelImage FocusRing(int width = 96, int height = 64)
    {
        var img = new PixelImage(width, height);
        var outer = Shapes.RoundedRect(0.5f, 0.5f, width - 0.5f, height - 0.5f, 16f);
        img.Fill(outer.Subtract(outer.Grow(-4f)), Rgba.Hex(0xFFEB3B));
        return img;
    }

    /// <summary>A locked album entry: the dark shape of a fish, drawn at the fish pictures' scale.</summary>
    public static PixelImage LockedFish(float scale)
    {
        var img = new PixelImage(64, 32, scale);
        var body = Shapes.Ellipse(27, 16, 21, 11).Union(Shapes.Polygon(44, 16, 62, 5, 58, 16, 62, 27));
        img.Fill(body, Rgba.Hex(0x37474F));
        img.Fill(Shapes.Circle(14, 13, 2.2f), Rgba.Hex(0x90A4AE));
        return img;
    }
}
