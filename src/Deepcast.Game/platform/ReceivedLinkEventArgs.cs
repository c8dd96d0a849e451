namespace Deepcast.Game.Platform;

/// <summary>A link the deep-link service received: its address, exactly as the text arrived.</summary>
public sealed class ReceivedLinkEventArgs(string link) : EventArgs
{
    /// <summary>The link's address as it arrived.</summary>
    public string Link { get; } = link;
}
