namespace Deepcast.Game.Net;

/// <summary>
/// A settings document holds a value the game cannot read: a required key is missing, a value has the wrong
/// JSON type, or a whole number or decimal text does not parse. The message names the path of the bad value.
/// </summary>
public sealed class SettingsFormatException : Exception
{
    /// <summary>Creates the failure for the value at <paramref name="path"/>.</summary>
    public SettingsFormatException(string path, string problem)
        : base($"settings value {path}: {problem}")
    {
        Path = path;
    }

    /// <summary>Where the bad value sits, keys joined by "." and array positions in brackets.</summary>
    public string Path { get; }
}
