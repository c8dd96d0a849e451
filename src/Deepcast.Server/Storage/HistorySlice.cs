namespace Deepcast.Server.Storage;

/// <summary>
/// One slice of a pruning pass, the same on every store: it looks at no more than a budget of players and history
/// entries, so that the write holding it stays short however long the histories have grown. Each player keeps its
/// newest entries and, of the older ones, each entry whose next one was recorded on a later day (UTC): the last of
/// each day.
/// </summary>
internal static class HistorySlice
{
    /// <summary>
    /// Prunes the players changed at or after <paramref name="changedSince"/>, from <paramref name="from"/> on, until
    /// <paramref name="budget"/> players and entries have been looked at.
    /// </summary>
    public static HistoryPruning Prune(IHistoryRows rows, int keepLatest, int budget, HistoryPosition from, DateTimeOffset changedSince)
    {
        var deleted = 0;
        var last = from.LastEntryId != 0 ? from.LastEntryId : rows.LastEntryId();
        if (last == 0) return new HistoryPruning(null, 0);
        var players = rows.Players(from.PlayerId, changedSince, budget);
        var morePlayers = players.Count == budget;
        foreach (var (player, changed) in players)
        {
            var after = player == from.PlayerId ? from.AfterEntryId : 0;
            if (budget <= 0) return new HistoryPruning(new HistoryPosition(player, after, last), deleted);
            if (!changed)
            {
                budget--;
                continue;
            }
            while (true)
            {
                if (budget <= 0) return new HistoryPruning(new HistoryPosition(player, after, last), deleted);
                // One entry more than the budget: the last one only tells the day of the one before it.
                var take = budget + 1;
                var older = rows.Older(player, after, last, keepLatest, take);
                if (older.Count >= 2)
                {
                    var kept = new List<long>();
                    for (var i = 0; i < older.Count - 1; i++)
                    {
                        if (older[i].RecordedAt.UtcDateTime.Date != older[i + 1].RecordedAt.UtcDateTime.Date) kept.Add(older[i].Id);
                    }
                    deleted += rows.Delete(player, older[0].Id, older[^2].Id, kept);
                    after = older[^2].Id;
                }
                budget -= Math.Max(1, older.Count - 1);
                // Fewer than asked for: the rest of the player's history is its newest entries, or newer than the pass.
                if (older.Count < take) break;
            }
        }
        return new HistoryPruning(morePlayers ? new HistoryPosition(players[^1].Id + 1, 0, last) : null, deleted);
    }
}
