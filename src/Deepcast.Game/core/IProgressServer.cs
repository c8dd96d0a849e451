using Deepcast.Engine.Events;


namespace Deepcast.Game.Core;

/// <summary>
/// What <see cref="GameManager"/> asks of the game server: each progress value written back and each received
/// link reported. The server's client registers itself under this in its scene, so the game manager reaches it
/// without knowing the network code.
/// </summary>
public interface IProgressServer
{
    /// <summary>True once a sign-in answer has been applied, until the connection is lost.</summary>
    bool IsSigned { get; }

    /// <summary>Raised when a sign-in answer has been applied.</summary>
    EventList OnSign { get; }

    /// <summary>Raised with a reported link and, when the server refused it, its reason.</summary>
    EventList<string, string?> OnReferrerAnswered { get; }

    /// <summary>Writes one progress value, as text, back to the server.</summary>
    void SyncPref(string key, string value);

    /// <summary>Reports a received link to the server.</summary>
    void SendReferrer(string url);
}
