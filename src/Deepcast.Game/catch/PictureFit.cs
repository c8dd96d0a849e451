using System.Numerics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Ui;

namespace Deepcast.Game.Catch;

/// <summary>
/// Puts a fish picture into an image: the image takes the sprite, a rectangle of the sprite's pixel size,
/// and a uniform scale, so every widget shows the picture with its own proportions.
/// </summary>
public static class PictureFit
{
    /// <summary>Scale of the picture on a catch card.</summary>
    public const float CatchCard = 0.125f;

    /// <summary>Scale of the picture on a price pop-up.</summary>
    public const float PricePopUp = 0.0015f;

    /// <summary>Scale of the picture on a new-kind announcement.</summary>
    public const float NewKind = 0.15f;

    /// <summary>Shows <paramref name="sprite"/> in <paramref name="image"/> at scale <paramref name="scale"/>.</summary>
    public static void Fit(Image image, Sprite? sprite, float scale)
    {
        image.Sprite = sprite;
        if (sprite is not null && image.SceneObject.GetComponent<RectBox>() is { } rect)
        {
            rect.Size = new Vector2(sprite.Width, sprite.Height);
        }

        image.Transform.LocalScale = new Vector3(scale, scale, 0f);
    }
}
