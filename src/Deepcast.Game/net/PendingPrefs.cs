using Deepcast.Engine;
using Newtonsoft.Json;

namespace Deepcast.Game.Net;

/// <summary>
/// The progress values the server has not accepted yet. They are written to the key-value store whenever they
/// cannot reach the server at once (no connection, a failed sync) and when the game quits, so that neither an
/// outage nor a quit loses them; while connected a change is only held in memory until its sync is accepted,
/// because every store write waits for the disk on the main thread. A value leaves once the server has accepted
/// a sync that carried it, unless it changed again in the meantime.
/// </summary>
internal sealed class PendingPrefs
{
    /// <summary>The store key that holds the JSON object of the pending values.</summary>
    public const string StoreKey = "pendingPrefs";

    private readonly IKeyValueStore store;
    private readonly Dictionary<string, string> values;
    private bool unsaved;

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

    /// <summary>Holds a changed value until the server accepts it.</summary>
    public void Set(string key, string value)
    {
        if (values.TryGetValue(key, out var known) && known == value)
            return;
        values[key] = value;
        unsaved = true;
    }

    /// <summary>Writes the values held in memory to the store, when they changed since the last write.</summary>
    public void Keep()
    {
        if (unsaved)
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
        // The store's copy is brought up to date only when it holds one; otherwise the change waits in memory.
        if (removed && store.HasKey(StoreKey))
            Save();
        else if (removed)
            unsaved = values.Count > 0;
    }

    private void Save()
    {
        unsaved = false;
        if (values.Count == 0)
            store.DeleteKey(StoreKey);
        else
            store.SetText(StoreKey, JsonConvert.SerializeObject(values));
    }
}
