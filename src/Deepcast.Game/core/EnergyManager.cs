using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;


namespace Deepcast.Game.Core;

/// <summary>One energy icon on an image: it counts as full while it shows the full sprite, and fades
/// between full and dim opacity.</summary>
public sealed class EnergyManager : Component
{
    /// <summary>Opacity of a full icon.</summary>
    public const float FullAlpha = 1f;

    /// <summary>Opacity of a spent icon.</summary>
    public const float DimAlpha = 0.4f;

    private const float FadeSeconds = 0.35f;

    private Image? image;

    /// <summary>The sprite of a full icon (a scene value).</summary>
    public Sprite? activeEnergy;

    /// <summary>The sprite of a spent icon (a scene value; the fade does not switch sprites).</summary>
    public Sprite? deactiveEnergy;

    /// <summary>True while the image shows <see cref="activeEnergy"/>, whatever its fade.</summary>
    public bool IsActive => Icon().Sprite is { } shown && ReferenceEquals(shown, activeEnergy);

    /// <summary>Fades the icon to full opacity when <paramref name="active"/>, else to 0.4, over 0.35 seconds.</summary>
    public void UpdateEnergy(bool active)
    {
        Scene.Tweens.To(Icon(), static i => i.Color.A, static (i, alpha) => i.Color = i.Color.WithAlpha(alpha),
            active ? FullAlpha : DimAlpha, FadeSeconds);
    }

    private Image Icon() => image ??= SceneObject.GetComponent<Image>()
        ?? throw new InvalidOperationException($"The energy icon \"{SceneObject.Name}\" has no image.");
}
