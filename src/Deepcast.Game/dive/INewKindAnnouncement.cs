using Deepcast.Engine.Rendering;


namespace Deepcast.Game.Dive;

/// <summary>What the lure asks of the announcement it makes for a kind hooked for the first time (a part of the catch display).</summary>
public interface INewKindAnnouncement
{
    /// <summary>Seconds to wait before the announcement plays.</summary>
    float Delay { get; set; }

    /// <summary>Seconds from the start of the fade-in to the start of the fade-out.</summary>
    float ShowDuration { get; }

    /// <summary>Prepares the hidden announcement of <paramref name="fishName"/> with its picture.</summary>
    void Set(string fishName, Sprite? sprite);

    /// <summary>Plays the announcement after <see cref="Delay"/> seconds, then removes it.</summary>
    void Show();
}
