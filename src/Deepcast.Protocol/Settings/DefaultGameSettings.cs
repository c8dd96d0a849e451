namespace Deepcast.Protocol.Settings;

/// <summary>
/// The game settings document shipped with the game: the server serves it unless another file is configured,
/// and the game applies it at start, before any server has answered.
/// </summary>
public static class DefaultGameSettings
{
    private const string ResourceName = "Deepcast.Protocol.Settings.game-settings.json";
    private static readonly Lazy<string> Document = new(Load);

    /// <summary>The document's JSON text: an object with "success" true and the "settings" object.</summary>
    public static string Text => Document.Value;

    private static string Load()
    {
        using var stream = typeof(DefaultGameSettings).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The resource {ResourceName} is missing from {typeof(DefaultGameSettings).Assembly.GetName().Name}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
