namespace Deepcast.Game.Ui;

/// <summary>The names by which the game asks for a sound.</summary>
public enum SoundName
{
    /// <summary>The music loop.</summary>
    Music = 0,

    /// <summary>The lure enters the water.</summary>
    StartDive = 1,

    /// <summary>A catch card flies out.</summary>
    DisplayFish = 2,

    /// <summary>A fish is hooked.</summary>
    CatchFish = 3,

    /// <summary>The catch is collected.</summary>
    CollectFishes = 4,

    /// <summary>Bubbles rise from the lure.</summary>
    Bubbles = 5,
}
