using Deepcast.Server.Http;
using Deepcast.Server.Settings;

namespace Deepcast.Server.Endpoints;

/// <summary>"GET /game/settings": the game settings document, checked at start.</summary>
public static class SettingsEndpoints
{
    /// <summary>Maps the settings document.</summary>
    public static void Map(IEndpointRouteBuilder routes) =>
        routes.MapGroup("/game").MapGet("/settings", (GameSettingsDocument settings) => new EncipheredJsonResult(settings.Text));
}
