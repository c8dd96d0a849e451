namespace Deepcast.Game.Platform;

/// <summary>
/// The full-screen page of the game's window that an ad network without a window of its own plays its ads on,
/// over everything else: the game draws it and takes the player's clicks, the network decides what is shown and
/// what a click or the end of a video means.
/// </summary>
public interface IAdPage
{
    /// <summary>Whether an ad is on the page.</summary>
    bool IsShowing { get; }

    /// <summary>Puts <paramref name="ad"/> on the page; <paramref name="listener"/> hears what the player does with it.</summary>
    void Play(AdShowing ad, IAdPageListener listener);
}
