namespace Deepcast.Game.Platform;

/// <summary>The platform's share sheet, as far as the game uses it: sharing an address with a subject.</summary>
public interface IShareSheet
{
    /// <summary>Offers <paramref name="url"/> to the player's ways of sharing, with <paramref name="subject"/>.</summary>
    void ShareUrl(string url, string subject);
}
