namespace Deepcast.Server.Storage;

/// <summary>One accepted progress change as kept in the history.</summary>
/// <param name="Source">"sign" for pending values applied at sign-in, "sync" for a progress sync, "away" for what built up by the clock while the player was away.</param>
/// <param name="Prefs">The accepted values as compact JSON text.</param>
public sealed record ProgressHistoryEntry(long Id, long PlayerId, DateTimeOffset RecordedAt, string Source, string Prefs)
{
    /// <summary>The source of values applied at sign-in.</summary>
    public const string SignSource = "sign";
    /// <summary>The source of a progress sync.</summary>
    public const string SyncSource = "sync";
    /// <summary>The source of what a sign-in adds for the time the player was away.</summary>
    public const string AwaySource = "away";
}
