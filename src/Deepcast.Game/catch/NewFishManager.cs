using System.Numerics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tweens;
using Deepcast.Engine.Ui;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Catch;

/// <summary>
/// The announcement of a kind hooked for the first time since the game started: the fish picture fades in,
/// stays, fades out, and the announcement removes itself.
/// </summary>
public sealed class NewFishManager : Component, INewKindAnnouncement
{
    private float showDuration;
    private string fishName = string.Empty;

    /// <summary>Seconds to wait before the fade-in; set by the lure's catch display.</summary>
    public float delay;

    float INewKindAnnouncement.Delay
    {
        get => delay;
        set => delay = value;
    }

    /// <summary>The image showing the fish (scene value).</summary>
    public Image? image;

    /// <summary>Seconds of the fade-in and of the fade-out (scene value).</summary>
    public float fadeDuraiton;

    private OpacityGroup? group;

    /// <summary>Seconds from the start of the fade-in to the start of the fade-out; at least <see cref="fadeDuraiton"/>.</summary>
    public float ShowDuration
    {
        get => showDuration;
        set => showDuration = value;
    }

    /// <summary>The kind id given to <see cref="Set"/>.</summary>
    public string FishName => fishName;

    /// <summary>Prepares the hidden announcement of <paramref name="fishName"/> with its picture.</summary>
    public void Set(string fishName, Sprite? sprite)
    {
        this.fishName = fishName;
        if (image is not null)
        {
            PictureFit.Fit(image, sprite, PictureFit.NewKind);
        }

        Transform.LocalPosition = Vector3.Zero;
        SceneObject.SetActive(false);
    }

    /// <summary>Plays the announcement after <see cref="delay"/> seconds, then removes it.</summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        group = SceneObject.GetComponent<OpacityGroup>()
            ?? throw new InvalidOperationException($"the announcement \"{SceneObject.Name}\" has no opacity group");
        group.Alpha = 0f;
        Scene.Tweens.To(group, static g => g.Alpha, static (g, a) => g.Alpha = a, 1f, fadeDuraiton)
            .SetDelay(delay)
            .SetEase(Ease.Linear)
            .OnComplete(this, static n => n.FadeOut());
    }

    private void FadeOut() => Scene.Tweens.To(group!, static g => g.Alpha, static (g, a) => g.Alpha = a, 0f, fadeDuraiton)
        // A show shorter than the fade would be a negative wait; the fade-out then follows at once.
        .SetDelay(MathF.Max(0f, ShowDuration - fadeDuraiton))
        .SetEase(Ease.Linear)
        .OnComplete(this, static n => n.Scene.Destroy(n.SceneObject));

    /// <inheritdoc/>
    protected override void ResetToBuilt(Component built)
    {
        var announcement = (NewFishManager)built;
        image = PartOfCopy(announcement.image);
        showDuration = announcement.showDuration;
        fishName = announcement.fishName;
        delay = announcement.delay;
        fadeDuraiton = announcement.fadeDuraiton;
    }
}
