/*
 * Checks how queued SQLite writes share a commit, how one failing write is kept apart from its
 * neighbours, and how a failing commit takes the whole batch with it. Each test signs in its
 * players first, starts writes inside a HoldWrites block without awaiting them, and awaits the
 * tasks only after the block has released the writer. The BatchCommitted callback records batch
 * sizes in a list that the set-up helper clears, so the assertions see only the batches of the
 * test itself.
 */
using Deepcast.Server.Referrals;
using Deepcast.Server.Storage;
using Deepcast.Server.Storage.Sqlite;
using Microsoft.Data.Sqlite;

namespace Deepcast.Server.Tests.Storage;

/// <summary>
/// The SQLite store commits the writes queued together in one transaction, each in its own savepoint. These
/// tests hold the writer loop while they queue, so the writes really share one batch, then read the database
/// back through a store opened anew on the same file.
/// </summary>
public sealed class SqliteGroupCommitTests : IAsyncLifetime
{
    private static readonly DateTimeOffset T0 = new(2026, 5, 2, 8, 30, 0, TimeSpan.Zero);
    private readonly string folder = Directory.CreateTempSubdirectory("deepcast-groupcommit-").FullName;
    /// <summary>
    /// Sizes in the order of their commits. Access is locked because the store's callback may run
    /// on another thread than the test.
    /// </summary>
    private readonly List<int> committedBatches = [];
    private SqliteGameStore store = null!;

    private string ConnectionString => $"Data Source={Path.Combine(folder, "game.db")}";

    public async Task InitializeAsync()
    {
        store = await OpenAsync();
        // Only this store reports its batches; stores reopened for checking have no callback and
        // can't disturb the counts.
        store.BatchCommitted = size =>
        {
            lock (committedBatches) committedBatches.Add(size);
        };
    }

    public async Task DisposeAsync()
    {
        // The long-queue test has already disposed the store by now, so this relies on a second
        // disposal being harmless.
        await store.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>How a write of the batch fails on its own.</summary>
    public static TheoryData<string> OwnFailures => ["missing player", "token taken after partial changes"];

    /// <summary>
    /// Three syncs, the failing write and three more syncs make a batch of seven, so the failure
    /// has neighbours on both sides that must survive it.
    /// </summary>
    [Theory]
    [MemberData(nameof(OwnFailures))]
    public async Task A_write_that_fails_in_a_batch_fails_alone_and_leaves_nothing(string failure)
    {
        var players = await NewPlayersAsync(6);
        Task failing;
        List<Task<PlayerProgress>> syncs;
        using (store.HoldWrites())
        {
            // ToList runs the lazy Select here, while the writer is held; otherwise the syncs
            // would start only when the list is read, and not in this batch.
            syncs = players.Take(3).Select((id, i) => Sync(id, money: 100 + i)).ToList();
            failing = failure == "missing player"
                ? Sync(playerId: 999_999, money: 1)
                // Renames the device and applies its pending money before the token insert breaks the unique hash.
                : store.SignInAsync(SignIn("dev-0", tokenHash: "token-dev-1", name: "Renamed", pending: Money(777)));
            syncs.AddRange(players.Skip(3).Select((id, i) => Sync(id, money: 200 + i)));
        }

        var results = await Task.WhenAll(syncs);
        await Assert.ThrowsAnyAsync<Exception>(() => failing);
        // The reported size counts the failed write too: 3 + 1 + 3.
        Assert.Equal([7], CommittedAfterSetUp());
        Assert.Equal([100.0, 101, 102, 200, 201, 202], results.Select(r => r.Money));

        await using var reopened = await OpenAsync();
        for (var i = 0; i < players.Count; i++)
        {
            var player = await reopened.GetPlayerAsync(players[i]);
            // The second half restarts at 200: player 4 was sent 200 + 1, and 200 + 4 - 3 gives
            // the same 201.
            Assert.Equal(i < 3 ? 100 + i : 200 + i - 3, player!.Progress.Money);
            Assert.Single(await reopened.GetProgressHistoryAsync(players[i]), h => h.Source == ProgressHistoryEntry.SyncSource);
        }
        // Player 0 owns dev-0, the device of the failing sign-in. The old name, the working old
        // token and the absence of a sign-in history entry show that its partial changes were
        // undone.
        var first = await reopened.GetPlayerAsync(players[0]);
        Assert.Equal("Pixel", first!.DeviceName);
        Assert.Equal("dev-0", (await reopened.FindSessionAsync("token-dev-0", T0))?.DeviceId);
        Assert.DoesNotContain(await reopened.GetProgressHistoryAsync(players[0]), h => h.Source == ProgressHistoryEntry.SignSource);
    }

    /// <summary>
    /// The split is left partly open: 150 writes may commit as 64, 64, 22 or as 1, 64, 64, 21. At
    /// least one batch must reach the limit of 64 and none may pass it.
    /// </summary>
    [Fact]
    public async Task Every_acknowledged_write_of_a_long_queue_is_in_the_database_after_a_reopen()
    {
        const int Writes = 150;
        var players = await NewPlayersAsync(10);
        Task<PlayerProgress>[] syncs;
        using (store.HoldWrites())
        {
            // Money from 1: a player starts with none, and a sync that changes nothing is not kept.
            syncs = Enumerable.Range(0, Writes).Select(i => Sync(players[i % players.Count], money: i + 1)).ToArray();
        }
        await Task.WhenAll(syncs);

        // The sum holds only if a batch is reported before its last write is acknowledged.
        var batches = CommittedAfterSetUp();
        Assert.Equal(Writes, batches.Sum());
        Assert.All(batches, size => Assert.InRange(size, 1, 64));
        Assert.Contains(64, batches);

        await store.DisposeAsync();
        await using var reopened = await OpenAsync();
        for (var p = 0; p < players.Count; p++)
        {
            // With ten players, player 3 gets writes 3, 13, up to 143: fifteen history entries in
            // that order, with money 4, 14, up to 144.
            var expected = Enumerable.Range(0, Writes).Where(i => i % players.Count == p).ToList();
            var history = (await reopened.GetProgressHistoryAsync(players[p])).Where(h => h.Source == ProgressHistoryEntry.SyncSource);
            Assert.Equal(expected.Select(i => $$"""{"money":"{{i + 1}}"}"""), history.Select(h => h.Prefs));
            Assert.Equal(expected[^1] + 1, (await reopened.GetPlayerAsync(players[p]))!.Progress.Money);
        }
    }

    [Fact]
    public async Task Syncs_committed_together_change_only_the_values_each_carries()
    {
        var players = await NewPlayersAsync(5);
        var referrer = players[4];
        foreach (var referred in players.Take(4))
            Assert.Equal(ReferrerOutcome.Accepted, await store.SetReferrerAsync(referred, "code-dev-4", T0));
        // Setting the referrers wrote to the store as well, so the sizes are cleared a second
        // time.
        lock (committedBatches) committedBatches.Clear();
        ProgressUpdate[] updates =
        [
            new(Money: 12.5, Text: """{"money":"12.5"}"""),
            // A throw takes one energy: the player counts as having played.
            new(Energy: 29, HookLevel: 3, Text: """{"energy":"29","hookLevel":"3"}"""),
            new(Diamonds: 4, Redeem: 0.25, ThreadLevel: 2, Text: """{"diamonds":"4","redeem":"0.25","threadLevel":"2"}"""),
            // The energy the game writes back after signing in is no throw, and changes nothing to keep.
            new(Energy: 30, Text: """{"energy":"30"}"""),
        ];
        Task<PlayerProgress>[] syncs;
        using (store.HoldWrites())
        {
            syncs = [.. updates.Select((update, i) => Sync(players[i], update))];
        }

        var start = PlayerProgress.Start(energy: 30);
        PlayerProgress[] expected =
        [
            start with { Money = 12.5 },
            start with { Energy = 29, HookLevel = 3 },
            start with { Diamonds = 4, Redeem = 0.25, ThreadLevel = 2 },
            start,
        ];
        Assert.Equal(expected, await Task.WhenAll(syncs));
        // The sync that changes nothing still counts as a write of the batch, though it leaves no
        // history entry.
        Assert.Equal([4], CommittedAfterSetUp());
        await using var reopened = await OpenAsync();
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i], (await reopened.GetPlayerAsync(players[i]))!.Progress);
            Assert.Equal(i < 3 ? [updates[i].Text] : [],
                (await reopened.GetProgressHistoryAsync(players[i])).Where(h => h.Source == ProgressHistoryEntry.SyncSource).Select(h => h.Prefs));
        }
        var summary = await reopened.GetReferralSummaryAsync(referrer, new ReferralPolicy(1, TimeSpan.Zero, 0));
        // All four players were referred, but only the one whose energy fell from 30 to 29 counts
        // as having played.
        Assert.Equal((4, 1), (summary.ReferredCount, summary.PlayedCount));
    }

    /// <summary>
    /// The failing sync sits at batchSize / 2: index 0 when it is alone, index 4 of eight, with
    /// good writes before and after it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public async Task A_commit_that_fails_fails_every_write_of_its_batch_and_keeps_none(int batchSize)
    {
        var players = await NewPlayersAsync(batchSize);
        // A deferred foreign key is checked at COMMIT only: a sync to 666 money makes the whole transaction fail there.
        await ExecuteAsync("""
            CREATE TABLE trap (player_id INTEGER REFERENCES players(id) DEFERRABLE INITIALLY DEFERRED);
            CREATE TRIGGER spring_trap AFTER UPDATE OF money ON players WHEN NEW.money = 666
            BEGIN INSERT INTO trap (player_id) VALUES (-1); END;
            """);
        Task<PlayerProgress>[] syncs;
        using (store.HoldWrites())
        {
            syncs = players.Select((id, i) => Sync(id, money: i == batchSize / 2 ? 666 : 50 + i)).ToArray();
        }

        // Each task is awaited by itself, since awaiting Task.WhenAll would throw only the first
        // of the errors.
        foreach (var sync in syncs)
        {
            var error = await Assert.ThrowsAsync<SqliteException>(() => sync);
            Assert.Contains("FOREIGN KEY", error.Message);
        }
        Assert.Empty(CommittedAfterSetUp());

        // The store goes on with a new writer connection.
        Assert.Equal(5, (await Sync(players[0], money: 5)).Money);
        await using var reopened = await OpenAsync();
        Assert.Equal(5, (await reopened.GetPlayerAsync(players[0]))!.Progress.Money);
        // These syncs succeeded one by one, yet their money is back at the starting 0 because the
        // commit they shared failed.
        foreach (var id in players.Skip(1))
        {
            Assert.Equal(0, (await reopened.GetPlayerAsync(id))!.Progress.Money);
            Assert.DoesNotContain(await reopened.GetProgressHistoryAsync(id), h => h.Source == ProgressHistoryEntry.SyncSource);
        }
        // The trigger's own insert was rolled back with the rest.
        Assert.Equal(0, await CountAsync("SELECT COUNT(*) FROM trap;"));
    }

    /// <summary>
    /// The caller owns the returned store and must dispose it.
    /// </summary>
    private async Task<SqliteGameStore> OpenAsync()
    {
        var opened = new SqliteGameStore(ConnectionString);
        await opened.InitializeAsync();
        return opened;
    }

    /// <summary>
    /// Signs in one device after another, so index i in the result belongs to dev-i, code-dev-i and
    /// token-dev-i, names the tests use directly. The sizes are cleared last, after the sign-ins
    /// have been committed.
    /// </summary>
    private async Task<List<long>> NewPlayersAsync(int count)
    {
        var ids = new List<long>();
        for (var i = 0; i < count; i++) ids.Add((await store.SignInAsync(SignIn($"dev-{i}", tokenHash: $"token-dev-{i}"))).Player.Id);
        lock (committedBatches) committedBatches.Clear();
        return ids;
    }

    private List<int> CommittedAfterSetUp()
    {
        // Returns a copy, so a later commit can't change the list during an assertion.
        lock (committedBatches) return [.. committedBatches];
    }

    private Task<PlayerProgress> Sync(long playerId, double money) => Sync(playerId, Money(money));

    private Task<PlayerProgress> Sync(long playerId, ProgressUpdate update) => store.SyncProgressAsync(playerId, update, T0.AddMinutes(1));

    private static ProgressUpdate Money(double money) => new(Money: money, Text: $$"""{"money":"{{money}}"}""");

    /// <summary>
    /// Players start with 30 energy, the value that the energy syncs are measured against, and the
    /// token outlives the syncs made a minute after T0.
    /// </summary>
    private static SignInRequest SignIn(string device, string tokenHash, string name = "Pixel", ProgressUpdate? pending = null) =>
        new(device, "Model X", name, "Handheld", $"customer-{device}", $"code-{device}", PlayerProgress.Start(energy: 30),
            tokenHash, T0.AddDays(30), pending, T0);

    private async Task ExecuteAsync(string sql)
    {
        await using var connection = new SqliteConnection(ConnectionString + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = new SqliteCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private async Task<long> CountAsync(string sql)
    {
        await using var connection = new SqliteConnection(ConnectionString + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = new SqliteCommand(sql, connection);
        // SQLite integers arrive boxed as long, so a cast straight to int would throw. COUNT gives
        // one row even for an empty table, so the result isn't null.
        return (long)(await command.ExecuteScalarAsync())!;
    }
}
