namespace Deepcast.Engine.Storage;

/// <summary>
/// A key-value store that lives in memory only, for tests. Changes are made on one thread; <see cref="Snapshot"/>
/// may be taken from another (the file store's writer), so changes and snapshots exclude each other.
/// </summary>
public class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);

    /// <summary>The keys in the order they were first set.</summary>
    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>
    /// A text under the key counts as absent: after SetText("a", "5"), GetInt("a", 7) gives 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(CheckKey(key), out var value) && !value.IsText ? value.Integer : defaultValue;

    public void SetInt(string key, int value) => Set(CheckKey(key), StoredValue.Of(value));

    public string GetText(string key, string defaultValue = "") =>
        values.TryGetValue(CheckKey(key), out var value) && value.IsText ? value.Text! : defaultValue;

    public void SetText(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(CheckKey(key), StoredValue.Of(value));
    }

    public bool HasKey(string key) => values.ContainsKey(CheckKey(key));

    public void DeleteKey(string key)
    {
        bool removed;
        lock (values)
            removed = values.Remove(CheckKey(key));
        if (removed)
            Changed();
    }

    /// <summary>A copy of every key and value, in the order of <see cref="Keys"/>.</summary>
    internal KeyValuePair<string, StoredValue>[] Snapshot()
    {
        lock (values)
            return values.ToArray();
    }

    internal void Replace(IEnumerable<KeyValuePair<string, StoredValue>> loaded)
    {
        lock (values)
        {
            values.Clear();
            foreach (var (key, value) in loaded)
                values[key] = value;
        }
    }

    private void Set(string key, StoredValue value)
    {
        lock (values)
            values[key] = value;
        Changed();
    }

    /// <summary>Runs after every change; the file store writes itself out here.</summary>
    private protected virtual void Changed()
    {
    }

    private static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}
