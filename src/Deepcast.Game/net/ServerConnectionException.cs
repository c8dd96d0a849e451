namespace Deepcast.Game.Net;

/// <summary>A request did not reach the game server, or the server refused it with an HTTP error status.</summary>
public sealed class ServerConnectionException : Exception
{
    /// <summary>Creates the failure with its full text.</summary>
    public ServerConnectionException(string message)
        : base(message)
    {
    }
}
