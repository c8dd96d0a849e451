using Deepcast.Engine.Scenes;
using Deepcast.Game.Catch;

namespace Deepcast.Game.Scene;

/// <summary>The collection screen's parts, for the wiring and for whoever drives the game as a player would.</summary>
public sealed class CollectScreen
{
    /// <summary>The screen itself; active while a catch is being collected.</summary>
    public required SceneObject Root { get; init; }

    /// <summary>The screen's manager.</summary>
    public required CollectManager Manager { get; init; }

    /// <summary>The diamonds panel.</summary>
    public required SceneObject DiamondsPanel { get; init; }

    /// <summary>The diamonds panel's offer: collect them by watching a video.</summary>
    public required SceneObject CollectDiamondsButton { get; init; }

    /// <summary>The diamonds panel's held-back button: leave the diamonds.</summary>
    public required SceneObject CloseDiamondsButton { get; init; }

    /// <summary>The money panel.</summary>
    public required SceneObject MoneyPanel { get; init; }

    /// <summary>The money panel's offer: double the money by watching a video.</summary>
    public required SceneObject DoubleMoneyButton { get; init; }

    /// <summary>The money panel's held-back button: collect the money as it is.</summary>
    public required SceneObject CollectMoneyButton { get; init; }
}
