using System.Text.Json;
using Microsoft.Extensions.Configuration;

namespace Deepcast.Desktop.Settings;

/// <summary>
/// The settings file as a configuration source: a JSON object of known keys, each a text or a number (a switch
/// may be true or false too). A file
/// that is missing gives nothing; anything else in it (an unknown key, a key in other letters, a value of
/// another kind, text that is not JSON) is refused with the file's path, so a typo never starts the game with
/// other values.
/// </summary>
internal sealed class SettingsFileConfiguration(string path) : ConfigurationProvider, IConfigurationSource
{
    /// <summary>The keys the file may hold, spelled as they must be.</summary>
    public static readonly string[] Keys =
    [
        "server", "passPhrase", "webHost", "dataDir", "seed", "link", "width", "height",
        "adLoadDelay", "adFillRate", "adInterstitialCap", "adInterstitialSeconds", "adVideoSeconds", "verbose", "renderScale",
    ];

    /// <summary>The keys that are switches.</summary>
    private static readonly string[] Switches = ["verbose"];

    public IConfigurationProvider Build(IConfigurationBuilder builder) => this;

    public override void Load()
    {
        Data.Clear();
        if (!File.Exists(path))
            return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new LaunchOptionsException($"settings file {path}: the top level must be an object");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!Array.Exists(Keys, key => key == property.Name))
                    throw new LaunchOptionsException($"settings file {path}: unknown setting '{property.Name}' (known: {string.Join(", ", Keys)})");
                Data[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString()!,
                    JsonValueKind.Number => property.Value.GetRawText(),
                    JsonValueKind.True or JsonValueKind.False when Array.Exists(Switches, key => key == property.Name) => property.Value.GetRawText(),
                    _ => throw new LaunchOptionsException($"settings file {path}: '{property.Name}' must be a text or a number"),
                };
            }
        }
        catch (JsonException e)
        {
            throw new LaunchOptionsException($"settings file {path} is not valid JSON: {e.Message}");
        }
        catch (IOException e)
        {
            throw new LaunchOptionsException($"settings file {path} cannot be read: {e.Message}");
        }
    }
}
