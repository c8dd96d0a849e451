using Deepcast.Engine.Events;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tweens;
using Deepcast.Engine.Ui;
using Deepcast.Game.Dive;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Catch;

/// <summary>
/// A catch card: one hooked fish with its price in the stack of cards of a throw. At the surface the card
/// flies up a fifth of the screen while it fades out.
/// </summary>
public sealed class CatchedFishManager : Component, ICatchCard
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

    private Action? fadeEnds;

    /// <summary>Shows the fish picture on the card.</summary>
    public void SetFish(Sprite? sprite) => PictureFit.Fit(Required(fishImage, "fish image"), sprite, PictureFit.CatchCard);

    /// <summary>Shows the price followed by "+".</summary>
    public void SetPrice(string price)
    {
        Required(fishPrice, "price label").SetText($"{price}+");
        Price = price;
    }

    /// <summary>
    /// Flies the card out after <paramref name="delay"/> seconds: it fades to nothing and rises a fifth of the
    /// screen height over <see cref="animationDelay"/>; <paramref name="onAnimationEnds"/> runs when the fade is done.
    /// Returns the fade, so the caller can tell a fly-out that was stopped from one still under way.
    /// </summary>
    public Tween FadeAnimation(float delay, Action? onAnimationEnds)
    {
        Required(fishPrice, "price label").Enabled = true;
        var group = Required(SceneObject.GetComponent<OpacityGroup>(), "opacity group");
        fadeEnds = onAnimationEnds;
        return Scene.Tweens.To(group, static g => g.Alpha, static (g, a) => g.Alpha = a, 0f, animationDelay)
            .SetDelay(delay)
            .OnPlay(this, static c => c.PlayFade())
            .OnComplete(this, static c => c.fadeEnds?.Invoke());
    }

    private void PlayFade()
    {
        SoundManager.InstanceOrNone?.Play("DisplayFish");
        OnStart.Raise();
        Required(fishPrice, "price label").Enabled = true;
        // A whole number of pixels: the fifth of the screen height in integer arithmetic.
        var rise = Scene.Display.ScreenHeight * 20 / 100;
        Scene.Tweens.MoveY(Transform, Transform.Position.Y + rise, animationDelay);
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (fishPrice is not null)
        {
            fishPrice.Enabled = false;
        }
    }

    /// <inheritdoc/>
    protected override void ResetToBuilt(Component built)
    {
        var card = (CatchedFishManager)built;
        fishImage = PartOfCopy(card.fishImage);
        fishPrice = PartOfCopy(card.fishPrice);
        animationDelay = card.animationDelay;
        Price = card.Price;
        fadeEnds = null;
        OnStart.RemoveAllAdded();
    }

    private T Required<T>(T? part, string what) where T : class =>
        part ?? throw new InvalidOperationException($"the catch card \"{SceneObject.Name}\" has no {what}");
}
