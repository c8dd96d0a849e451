namespace Deepcast.Server.Tests.Storage;

/// <summary>Concurrent syncs over HTTP on the server's default SQLite database.</summary>
public sealed class SqliteConcurrentSyncTests : ConcurrentSyncTests
{
    /// <inheritdoc />
    protected override IReadOnlyDictionary<string, string?> DatabaseSettings() => new Dictionary<string, string?>();
}
