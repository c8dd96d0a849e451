using System.Numerics;
using Deepcast.Engine.Rendering;
using Deepcast.Game.Core;

namespace Deepcast.Game.Dive;

/// <summary>What the lure asks of the price pop-up it makes where a fish was hooked (a part of the catch display).</summary>
public interface IPricePopUp
{
    /// <summary>Shows the pop-up at <paramref name="position"/> (world) with the fish and its worth, and fades it.</summary>
    void Display(Sprite? fishSprite, Vector2 position, BigAmount money, BigAmount diamonds);
}
