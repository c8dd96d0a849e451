namespace Deepcast.Game.Platform;

/// <summary>What an <see cref="IAdPage"/> tells the network whose ad it plays; called on the main thread, during the page's frame.</summary>
public interface IAdPageListener
{
    /// <summary>The player clicked the advertisement itself.</summary>
    void OnAdClicked(AdShowing ad);

    /// <summary>A rewarded video played to its end.</summary>
    void OnVideoFinished(AdShowing ad);

    /// <summary>The player closed the ad; the page is hidden.</summary>
    void OnAdClosed(AdShowing ad);
}
