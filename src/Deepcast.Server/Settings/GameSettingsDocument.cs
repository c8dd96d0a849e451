using Deepcast.Protocol;
using Deepcast.Protocol.Settings;
using Deepcast.Server.Configuration;
using Deepcast.Server.Storage;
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
        var energy = Document["settings"]!["energy"]!;
        var redeem = Document["settings"]!["redeem"]!;
        MaxEnergy = JsonText.TryReadInt(JsonText.Of(energy["max"]!), out var max) ? max : 0;
        // Read as the game reads them: an amount that does not parse is zero, and so builds up nothing.
        Refill = new RefillRules(
            MaxEnergy,
            JsonText.TryReadFloat(JsonText.Of(energy["cooldown"]!), out var cooldown) ? cooldown : 0,
            AmountText.TryRead(JsonText.Of(redeem["max"]!), out var redeemCap) ? redeemCap : 0,
            AmountText.TryRead(JsonText.Of(redeem["generate"]!), out var step) ? step : 0,
            JsonText.TryReadNumber(redeem["duration"]!, out var duration) ? duration : 0);
    }

    /// <summary>The document as served: "success" true and the "settings" object.</summary>
    public JObject Document { get; }

    /// <summary>The energy cap, which is also a new player's energy.</summary>
    public int MaxEnergy { get; }

    /// <summary>The document's timing of energy and redeem, which also build up while the game is closed.</summary>
    public RefillRules Refill { get; }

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
