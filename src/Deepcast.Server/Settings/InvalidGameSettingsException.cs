namespace Deepcast.Server.Settings;

/// <summary>A game settings document that the game could not apply; names the JSON path of the bad value.</summary>
public sealed class InvalidGameSettingsException(string source, string path, string problem)
    : Exception($"The game settings document {source} is invalid at {path}: {problem}.")
{
    /// <summary>The JSON path of the bad value, such as <c>$.settings.energy.max</c>.</summary>
    public string JsonPath { get; } = path;
}
