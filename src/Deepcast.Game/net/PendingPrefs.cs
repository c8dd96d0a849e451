using Deepcast.Engine.Logging;
using Deepcast.Engine.Storage;
using Newtonsoft.Json;

namespace Deepcast.Game.Net;

/// <summary>
/// The progress values the server has not accepted yet, kept in the key-value store at every change, before
/// the sync that carries it goes out: neither an outage, a quit nor the game being killed mid-sync loses them.
/// A value leaves once the server has accepted a sync that carried it, unless it changed again in the meantime.
/// </summary>
internal sealed class PendingPrefs
{
    /// <summary>The store key that holds the JSON object of the pending values.</summary>
    public const string StoreKey = "pendingPrefs";

    private readonly IKeyValueStore store;
    private readonly Dictionary<string, string> values;

    /// <summary>Reads the values an earlier run left; a broken entry is logged and dropped.</summary>
    public PendingPrefs(IKeyValueStore store, Log log)
    {
        this.store = store;
        values = [];
        if (!store.HasKey(StoreKey))
            return;
        try
        {
            foreach (var (key, value) in JsonConvert.DeserializeObject<Dictionary<string, string>>(store.GetText(StoreKey)) ?? [])
                values[key] = value;
        }
        catch (JsonException e)
        {
            log.Error($"The progress waiting for the server could not be read and is dropped: {e.Message}");
            store.DeleteKey(StoreKey);
        }
    }

    /// <summary>The pending values in the order they were first set.</summary>
    public IReadOnlyDictionary<string, string> Values => values;

    /// <summary>Keeps a changed value until the server accepts it.</summary>
    public void Set(string key, string value)
    {
        if (values.TryGetValue(key, out var known) && known == value)
            return;
        values[key] = value;
        Save();
    }

    /// <summary>The server accepted <paramref name="sent"/>: every value still as it was sent is no longer pending.</summary>
    public void Accepted(IReadOnlyDictionary<string, string> sent)
    {
        var removed = false;
        foreach (var (key, value) in sent)
        {
            if (values.TryGetValue(key, out var current) && current == value)
                removed |= values.Remove(key);
        }
        if (removed)
            Save();
    }

    private void Save()
    {
        if (values.Count == 0)
            store.DeleteKey(StoreKey);
        else
            store.SetText(StoreKey, JsonConvert.SerializeObject(values));
    }
}
