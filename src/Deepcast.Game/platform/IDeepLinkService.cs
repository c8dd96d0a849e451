namespace Deepcast.Game.Platform;

/// <summary>The deep-link service: tells the game, on the main thread, of each link it received.</summary>
public interface IDeepLinkService
{
    /// <summary>A link arrived.</summary>
    event EventHandler<ReceivedLinkEventArgs>? LinkReceived;
}
