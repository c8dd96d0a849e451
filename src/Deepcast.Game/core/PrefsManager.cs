namespace Deepcast.Game.Core;

/// <summary>
/// Keeps the hook and line level tables that the settings document delivers, by title, and finds the
/// record of a level. Until a document arrives no table is stored and every lookup fails.
/// </summary>
public sealed class PrefsManager : Singleton<PrefsManager>
{
    readonly Dictionary<Title, IReadOnlyList<LevelRecord>> titledPrefs = [];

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
    public LevelRecord? Get(Title title, int level)
    {
        if (!titledPrefs.TryGetValue(title, out var table))
        {
            throw new KeyNotFoundException($"No {title} level table has been received yet.");
        }
        // An index loop: the hook and line values read this every frame, and a foreach over the interface
        // would allocate an enumerator each time.
        for (int i = 0; i < table.Count; i++)
        {
            var record = table[i];
            if (record.Level == level)
            {
                return record;
            }
        }
        return null;
    }

    /// <summary>The record <paramref name="steps"/> levels above <paramref name="currentLevel"/>.</summary>
    public LevelRecord? GetNextLevel(Title title, int currentLevel, int steps) => Get(title, currentLevel + steps);
}
