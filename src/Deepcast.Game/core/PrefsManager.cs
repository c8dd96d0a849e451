namespace Deepcast.Game.Core;

/// <summary>
/// Keeps the hook and line level tables that the settings document delivers, by title, and finds the
/// record of a level. Until a document arrives no table is stored and every lookup fails.
/// </summary>
public sealed class PrefsManager : Singleton<PrefsManager>
{
    private readonly Dictionary<Title, IReadOnlyList<LevelRecord>> titledPrefs = [];

    /// <summary>Stores the table of a title, replacing the one stored before.</summary>
    public void Add(Title title, IReadOnlyList<LevelRecord> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        titledPrefs[title] = data;
    }

    /// <summary>
    /// The first record, in table order, whose "Level" is <paramref name="level"/>; none if no record matches.
    /// Fails when no table is stored for the title, or when a record read before the match has no integer "Level".
    /// </summary>
    public LevelRecord? Get(Title title, int level) =>
        TryGet(title, level, out var record)
            ? record
            : throw new KeyNotFoundException($"No {title} level table has been received yet.");

    /// <summary>
    /// Like <see cref="Get"/>, but a missing table is an answer and not a failure: false, with no record. The
    /// hook and line values are read every frame, also before the settings document has arrived.
    /// </summary>
    public bool TryGet(Title title, int level, out LevelRecord? record)
    {
        record = null;
        if (!titledPrefs.TryGetValue(title, out var table))
        {
            return false;
        }
        // An index loop: the hook and line values read this every frame, and a foreach over the interface
        // would allocate an enumerator each time.
        for (var i = 0; i < table.Count; i++)
        {
            if (table[i].Level == level)
            {
                record = table[i];
                return true;
            }
        }
        return true;
    }

    /// <summary>The record <paramref name="steps"/> levels above <paramref name="currentLevel"/>.</summary>
    public LevelRecord? GetNextLevel(Title title, int currentLevel, int steps) => Get(title, currentLevel + steps);
}
