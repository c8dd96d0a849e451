using Deepcast.Engine.Rendering;
using Deepcast.Engine.Tweens;


namespace Deepcast.Game.Dive;

/// <summary>
/// What the lure asks of a catch card it makes for a hooked fish. The card belongs to the catch display, which
/// is built on the dive; the lure knows it only through this.
/// </summary>
public interface ICatchCard
{
    /// <summary>Shows the fish picture on the card.</summary>
    void SetFish(Sprite? sprite);

    /// <summary>Shows the price.</summary>
    void SetPrice(string price);

    /// <summary>Flies the card out after <paramref name="delay"/> seconds and returns its fade; <paramref name="onAnimationEnds"/> runs when the fade is done.</summary>
    Tween FadeAnimation(float delay, Action? onAnimationEnds);
}
