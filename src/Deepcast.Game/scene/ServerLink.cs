using Deepcast.Game.Platform;
using Deepcast.Protocol;

namespace Deepcast.Game.Scene;

/// <summary>How the game reaches its server: where it is, the shared pass phrase, and the outside services on the way.</summary>
public sealed record ServerLink
{
    /// <summary>
    /// Finds the server and completes with its base address (no trailing "/"): at once for a remote server, once
    /// it listens for the embedded one. Called again by a retry after it failed.
    /// </summary>
    public required Func<Task<string>> Locate { get; init; }

    /// <summary>The pass phrase of the payload cipher, the same as the server's.</summary>
    public string PassPhrase { get; init; } = ProtocolDefaults.PassPhrase;

    /// <summary>The base address of the game's web page; none means the server's own address.</summary>
    public string? WebPage { get; init; }

    /// <summary>The network.</summary>
    public required IHttpService Http { get; init; }

    /// <summary>This device's identity and secret.</summary>
    public required IDeviceInfo Device { get; init; }

    /// <summary>The desktop's browser, for the web page.</summary>
    public IBrowser? Browser { get; init; }
}
