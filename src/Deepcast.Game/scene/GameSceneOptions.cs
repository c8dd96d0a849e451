using Deepcast.Engine.Scenes;
using Deepcast.Game.Platform;
using Deepcast.Protocol.Settings;

namespace Deepcast.Game.Scene;

/// <summary>What the host hands to <see cref="GameScene.Build"/>.</summary>
public sealed record GameSceneOptions
{
    /// <summary>The seed the host gave the scene's random source, if it chose one; written to the log so a run can be replayed.</summary>
    public int? Seed { get; init; }

    /// <summary>The settings document applied at start, until a server sends its own: the one shipped with the game.</summary>
    public string SettingsDocument { get; init; } = DefaultGameSettings.Text;

    /// <summary>The analytics service; none leaves analytics off.</summary>
    public IAnalyticsService? Analytics { get; init; }

    /// <summary>The deep-link service; none means no link ever arrives.</summary>
    public IDeepLinkService? DeepLinks { get; init; }

    /// <summary>The calendar of the review prompt.</summary>
    public TimeProvider Dates { get; init; } = TimeProvider.System;

    /// <summary>The system clipboard; without one a copy fails with a toast saying so.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>Makes the platform's share sheet, given the game's toast; none leaves the invite nowhere to go.</summary>
    public Func<IToast, IShareSheet>? ShareSheet { get; init; }

    /// <summary>The game server to play against; none plays with the shipped settings and keeps progress on no server.</summary>
    public ServerLink? Server { get; init; }

    /// <summary>Where the pictures drawn at start are kept between runs; none draws them at every start.</summary>
    public string? ArtCacheFile { get; init; }

    /// <summary>
    /// The pictures, when the host has them drawn (<see cref="SceneArt.Draw(Art.ArtCache?)"/>) beside the rest of its start;
    /// the scene waits for them. None draws them while the scene is built, with <see cref="ArtCacheFile"/>.
    /// </summary>
    public Task<SceneArt>? Art { get; init; }

    /// <summary>
    /// Adds the platform's ad SDK to the object the game's ad adapter sits on (the first argument), where the
    /// adapter looks for it, and gives it the game's full-screen page for SDKs that draw their ads in the window.
    /// </summary>
    public required Func<SceneObject, IAdPage, IAdMediationSdk> AdSdk { get; init; }
}
