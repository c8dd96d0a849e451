using System.Numerics;
using Deepcast.Engine;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Catch;

/// <summary>
/// A catch card: one hooked fish with its price in the stack of cards of a throw. At the surface the card
/// flies up a fifth of the screen while it fades out.
/// </summary>
public sealed class CatchedFishManager : Component
{
    /// <summary>Raised when the card's fly-out starts.</summary>
    public EventList OnStart { get; } = new();

    /// <summary>The price given to <see cref="SetPrice"/>, without the "+".</summary>
    public string Price { get; private set; } = string.Empty;

    /// <summary>The image showing the fish (scene value).</summary>
    public Image? fishImage;

    /// <summary>The label showing the price (scene value).</summary>
    public TextLabel? fishPrice;

    /// <summary>Seconds the fly-out takes, both the fade and the rise (scene value).</summary>
    public float animationDelay;

    /// <summary>Shows the fish picture on the card.</summary>
    public void SetFish(Sprite? sprite) => PictureFit.Fit(Required(fishImage, "fish image"), sprite, PictureFit.CatchCard);

    /// <summary>Shows the price followed by "+".</summary>
    public void SetPrice(string price)
    {
        Required(fishPrice, "price label").Text = price + "+";
        Price = price;
    }

    /// <summary>
    /// Flies the card out after <paramref name="delay"/> seconds: it fades to nothing and rises a fifth of the
    /// screen height over <see cref="animationDelay"/>; <paramref name="onAnimationEnds"/> runs when the fade is done.
    /// Returns the fade, so the caller can tell a fly-out that was stopped from one still under way.
    /// </summary>
    public Tween FadeAnimation(float delay, Action? onAnimationEnds)
    {
        var label = Required(fishPrice, "price label");
        var group = Required(SceneObject.GetComponent<OpacityGroup>(), "opacity group");
        label.Enabled = true;
        var duration = animationDelay;
        return Scene.Tweens.To(group, () => group.Alpha, a => group.Alpha = a, 0f, duration)
            .SetDelay(delay)
            .OnPlay(() =>
            {
                SoundManager.Instance?.Play("DisplayFish");
                OnStart.Raise();
                label.Enabled = true;
                // A whole number of pixels: the fifth of the screen height in integer arithmetic.
                var rise = Scene.Display.ScreenHeight * 20 / 100;
                var start = Transform.Position;
                Scene.Tweens.To(Transform, () => Transform.Position.Y, y => Transform.Position = Transform.Position with { Y = y },
                    start.Y + rise, duration);
            })
            .OnComplete(() => onAnimationEnds?.Invoke());
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (fishPrice is not null)
        {
            fishPrice.Enabled = false;
        }
    }

    private T Required<T>(T? part, string what) where T : class =>
        part ?? throw new InvalidOperationException($"the catch card \"{SceneObject.Name}\" has no {what}");
}
