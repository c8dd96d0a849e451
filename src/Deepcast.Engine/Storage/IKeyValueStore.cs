namespace Deepcast.Engine.Storage;

/// <summary>
/// The device's persistent store of integers and texts by key. A key holds one value: setting an integer
/// replaces a text under the same key and the other way round.
/// </summary>
public interface IKeyValueStore
{
    /// <summary>The integer under the key, or <paramref name="defaultValue"/> when there is none.</summary>
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    /// <summary>The text under the key, or <paramref name="defaultValue"/> when there is none.</summary>
    string GetText(string key, string defaultValue = "");

    void SetText(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);
}
