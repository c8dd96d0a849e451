/*
 * Holds integers and texts in one dictionary, and serves as the base of the file store. The
 * setters and a successful delete change the dictionary first and then call Changed, where the
 * file store copies Values for its writer. Replace skips that call, so loading a file does not
 * write it again.
 */
namespace Deepcast.Engine;

/// <summary>A key-value store that lives in memory only, for tests.</summary>
public class MemoryKeyValueStore : IKeyValueStore
{
    readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);

    /// <summary>The keys in the order they were first set.</summary>
    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>
    /// A text under the key counts as absent: after SetText("a", "5"), GetInt("a", 7) gives 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(CheckKey(key), out var value) && !value.IsText ? value.Integer : defaultValue;

    public void SetInt(string key, int value)
    {
        values[CheckKey(key)] = StoredValue.Of(value);
        Changed();
    }

    public string GetText(string key, string defaultValue = "") =>
        values.TryGetValue(CheckKey(key), out var value) && value.IsText ? value.Text! : defaultValue;

    public void SetText(string key, string value)
    {
        // A stored null would make IsText false and read back as the integer 0.
        ArgumentNullException.ThrowIfNull(value);
        values[CheckKey(key)] = StoredValue.Of(value);
        Changed();
    }

    public bool HasKey(string key) => values.ContainsKey(CheckKey(key));

    public void DeleteKey(string key)
    {
        if (values.Remove(CheckKey(key)))
            Changed();
    }

    internal IReadOnlyDictionary<string, StoredValue> Values => values;

    internal void Replace(IEnumerable<KeyValuePair<string, StoredValue>> loaded)
    {
        values.Clear();
        // Assigning by index lets a repeated key keep its last value, where Add would throw.
        foreach (var (key, value) in loaded)
            values[key] = value;
    }

    /// <summary>Runs after every change; the file store writes itself out here.</summary>
    private protected virtual void Changed()
    {
    }

    static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}
