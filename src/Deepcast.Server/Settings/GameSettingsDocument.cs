using Deepcast.Protocol.Settings;
using Deepcast.Server.Configuration;
using Microsoft.Extensions.Options;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Settings;

/// <summary>
/// The game settings document the server serves: the configured file or the built-in one, checked once at
/// start so that a broken document stops the server instead of breaking every game.
/// </summary>
public sealed class GameSettingsDocument
{
    /// <summary>Loads and checks the configured document.</summary>
    /// <exception cref="InvalidGameSettingsException">The document is not one the game can apply.</exception>
    public GameSettingsDocument(IOptions<DeepcastOptions> options)
    {
        var file = options.Value.SettingsFile;
        var (text, source) = string.IsNullOrWhiteSpace(file)
            ? (DefaultGameSettings.Text, "(built in)")
            : (ReadFile(file), Path.GetFullPath(file));
        Document = GameSettingsValidator.Validate(text, source);
        Text = Document.ToString(Formatting.None);
        MaxEnergy = JsonText.TryReadInt(JsonText.Of(Document["settings"]!["energy"]!["max"]!), out var max) ? max : 0;
    }

    /// <summary>The document as served: "success" true and the "settings" object.</summary>
    public JObject Document { get; }

    /// <summary>The energy cap, which is also a new player's energy.</summary>
    public int MaxEnergy { get; }

    /// <summary>The document's compact JSON text.</summary>
    public string Text { get; }

    private static string ReadFile(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidGameSettingsException(Path.GetFullPath(file), "$", $"the file cannot be read ({e.Message})");
        }
    }
}
