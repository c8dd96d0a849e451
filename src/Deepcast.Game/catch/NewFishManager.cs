using System.Numerics;
using Deepcast.Engine;

namespace Deepcast.Game.Catch;

/// <summary>
/// The announcement of a kind hooked for the first time since the game started: the fish picture fades in,
/// stays, fades out, and the announcement removes itself.
/// </summary>
public sealed class NewFishManager : Component
{

    /// <summary>Seconds to wait before the fade-in; set by the lure's catch display.</summary>
    public float Delay { get; set; }

    /// <summary>The image showing the fish (scene value).</summary>
    public Image? Image { get; set; }

    /// <summary>Seconds of the fade-in and of the fade-out (scene value).</summary>
    public float FadeDuraiton { get; set; } = 0.4f;

    /// <summary>Seconds from the start of the fade-in to the start of the fade-out; at least <see cref="FadeDuraiton"/>.</summary>
    public float ShowDuration { get; set; } = 1.6f;

    /// <summary>The kind id given to <see cref="Set"/>.</summary>
    public string FishName { get; private set; } = string.Empty;

    /// <summary>Prepares the hidden announcement of <paramref name="fishName"/> with its picture.</summary>
    public void Set(string fishName, Sprite? sprite)
    {
        FishName = fishName;
        if (Image is not null)
        {
            PictureFit.Fit(Image, sprite, PictureFit.NewKind);
        }

        Transform.LocalPosition = Vector3.Zero;
        SceneObject.SetActive(false);
    }

    /// <summary>Plays the announcement after <see cref="Delay"/> seconds, then removes it.</summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        var group = SceneObject.GetComponent<OpacityGroup>()
            ?? throw new InvalidOperationException($"the announcement \"{SceneObject.Name}\" has no opacity group");
        group.Alpha = 0f;
        var fade = FadeDuraiton;
        var stay = ShowDuration - fade;
        Scene.Tweens.To(group, () => group.Alpha, a => group.Alpha = a, 1f, fade)
            .SetDelay(Delay)
            .SetEase(Ease.Linear)
            .OnComplete(() => Scene.Tweens.To(group, () => group.Alpha, a => group.Alpha = a, 0f, fade)
                // A show shorter than the fade would be a negative wait; the fade-out then follows at once.
                .SetDelay(MathF.Max(0f, stay))
                .SetEase(Ease.Linear)
                .OnComplete(() => Scene.Destroy(SceneObject)));
    }
}
