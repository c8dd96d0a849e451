using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Net;

/// <summary>The settings document: asked for after sign-in, applied the same way as the one the game ships with.</summary>
public sealed partial class ClientManager
{
    /// <summary>
    /// Applies a settings document answer (a scene value): the scene's path for every document, which reviews it,
    /// and raises <see cref="OnGetSettings"/> per fish record.
    /// </summary>
    public Action<JObject>? ApplySettingsDocument { get; set; }

    /// <summary>Asks the server for its settings document and applies it when it arrives.</summary>
    public void GetSettings()
    {
        Scene.Log.Info("caleed");
        Fetch("/game/settings", "GET", null, answer =>
        {
            var apply = ApplySettingsDocument ?? throw new InvalidOperationException("The scene applies no settings documents.");
            apply(JObject.FromObject(answer));
        }, spamable: true);
    }
}
