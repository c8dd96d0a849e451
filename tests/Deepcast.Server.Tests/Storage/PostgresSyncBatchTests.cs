using Deepcast.Server.Storage;
using Deepcast.Server.Storage.Postgres;
using Deepcast.Server.Tests.Fixtures;
using Npgsql;

namespace Deepcast.Server.Tests.Storage;

/// <summary>
/// The PostgreSQL store writes the syncs waiting together in one statement. These tests hold the batcher while
/// they queue, so the syncs really share one batch, then read the database back through a store opened anew.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresSyncBatchTests(PostgresFixture postgres) : IAsyncLifetime
{
    private static readonly DateTimeOffset T0 = new(2026, 5, 2, 8, 30, 0, TimeSpan.Zero);
    private readonly string connectionString = postgres.CreateDatabase();
    private readonly List<int> committedBatches = [];
    private PostgresGameStore store = null!;

    public async Task InitializeAsync()
    {
        store = await OpenAsync();
        store.SyncBatchCommitted = size =>
        {
            lock (committedBatches) committedBatches.Add(size);
        };
    }

    public async Task DisposeAsync()
    {
        await store.DisposeAsync();
        NpgsqlConnection.ClearAllPools();
    }

    /// <summary>How one sync of the batch fails on its own, and whether the batch's statement still commits.</summary>
    public static TheoryData<string, bool> OwnFailures => new()
    {
        { "missing player", true },
        // The database refuses the history text: the statement of the whole batch fails, each sync is stored alone.
        { "history text that is not JSON", false },
    };

    [Theory]
    [MemberData(nameof(OwnFailures))]
    public async Task A_sync_that_fails_in_a_batch_fails_alone_and_the_others_are_kept(string failure, bool batchCommits)
    {
        var players = await NewPlayersAsync(7);
        var refused = players[6];
        Task failing;
        List<Task<PlayerProgress>> syncs;
        using (store.HoldSyncs())
        {
            syncs = players.Take(3).Select((id, i) => Sync(id, money: 100 + i)).ToList();
            failing = failure == "missing player"
                ? Sync(playerId: 999_999, money: 1)
                : store.SyncProgressAsync(refused, new ProgressUpdate(Money: 5, Text: "not json"), T0);
            syncs.AddRange(players.Skip(3).Take(3).Select((id, i) => Sync(id, money: 200 + i)));
        }

        var results = await Task.WhenAll(syncs);
        await Assert.ThrowsAnyAsync<Exception>(() => failing);
        Assert.Equal(batchCommits ? [7] : [], CommittedAfterSetUp());
        Assert.Equal([100.0, 101, 102, 200, 201, 202], results.Select(r => r.Money));

        await using var reopened = await OpenAsync();
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(i < 3 ? 100 + i : 200 + i - 3, (await reopened.GetPlayerAsync(players[i]))!.Progress.Money);
            Assert.Single(await reopened.GetProgressHistoryAsync(players[i]), h => h.Source == ProgressHistoryEntry.SyncSource);
        }
        Assert.Equal(0, (await reopened.GetPlayerAsync(refused))!.Progress.Money);
        Assert.DoesNotContain(await reopened.GetProgressHistoryAsync(refused), h => h.Source == ProgressHistoryEntry.SyncSource);
    }

    [Fact]
    public async Task Syncs_of_one_player_queued_together_are_applied_in_their_order()
    {
        var players = await NewPlayersAsync(2);
        Task<PlayerProgress>[] syncs;
        using (store.HoldSyncs())
        {
            syncs = [Sync(players[0], money: 1), Sync(players[1], money: 7), Sync(players[0], money: 2), Sync(players[0], money: 3)];
        }

        Assert.Equal([1.0, 7, 2, 3], (await Task.WhenAll(syncs)).Select(p => p.Money));
        // Each write holds a player once: the later syncs of the first player wait for batches of their own, and each
        // of those for the one before it, although batches are written side by side.
        Assert.Equal([2, 1, 1], CommittedAfterSetUp());
        await using var reopened = await OpenAsync();
        Assert.Equal(3, (await reopened.GetPlayerAsync(players[0]))!.Progress.Money);
        Assert.Equal(["""{"money":"1"}""", """{"money":"2"}""", """{"money":"3"}"""],
            (await reopened.GetProgressHistoryAsync(players[0])).Where(h => h.Source == ProgressHistoryEntry.SyncSource).Select(h => h.Prefs));
    }

    [Fact]
    public async Task Every_acknowledged_sync_of_a_long_queue_is_in_the_database_after_a_reopen()
    {
        const int Syncs = 150;
        var players = await NewPlayersAsync(80);
        Task<PlayerProgress>[] syncs;
        using (store.HoldSyncs())
        {
            // Money from 1: a player starts with none, and a sync that changes nothing is not kept.
            syncs = Enumerable.Range(0, Syncs).Select(i => Sync(players[i % players.Count], money: i + 1)).ToArray();
        }
        await Task.WhenAll(syncs);

        var batches = CommittedAfterSetUp();
        Assert.Equal(Syncs, batches.Sum());
        Assert.All(batches, size => Assert.InRange(size, 1, SyncBatcher.MaxBatch));
        Assert.Contains(SyncBatcher.MaxBatch, batches);

        await store.DisposeAsync();
        await using var reopened = await OpenAsync();
        for (var p = 0; p < players.Count; p++)
        {
            var expected = Enumerable.Range(0, Syncs).Where(i => i % players.Count == p).ToList();
            var history = (await reopened.GetProgressHistoryAsync(players[p])).Where(h => h.Source == ProgressHistoryEntry.SyncSource);
            Assert.Equal(expected.Select(i => $$"""{"money":"{{i + 1}}"}"""), history.Select(h => h.Prefs));
            Assert.Equal(expected[^1] + 1, (await reopened.GetPlayerAsync(players[p]))!.Progress.Money);
        }
    }

    [Fact]
    public async Task The_batch_statement_planned_on_a_nearly_empty_table_finds_players_through_their_index()
    {
        // A new database: the players fit in one page, where reading the whole table is the cheapest plan. The plan
        // kept for the prepared statement is the generic one, made once for every later batch of the connection.
        var players = await NewPlayersAsync(3);
        string Plan(string sessionConnectionString)
        {
            using var connection = new NpgsqlConnection(sessionConnectionString);
            connection.Open();
            using (var prepare = new NpgsqlCommand($"""
                SET plan_cache_mode = force_generic_plan;
                PREPARE store_progress (bigint[], float8[], float8[], float8[], integer[], integer[], integer[], timestamptz[], text[], text,
                    integer[], float8[])
                    AS {PostgresGameStore.StoreProgressSql.TrimEnd().TrimEnd(';')};
                """, connection))
            {
                prepare.ExecuteNonQuery();
            }
            // Three players' syncs, each array one column of the batch (every value but the money and energy absent), with the caps.
            var at = string.Join(',', players.Select(_ => "2026-05-02 08:31:00+00"));
            var absent = string.Join(',', players.Select(_ => "NULL"));
            using var explain = new NpgsqlCommand(
                $"EXPLAIN EXECUTE store_progress ('{{{string.Join(',', players)}}}', '{{1,2,3}}', '{{{absent}}}', '{{{absent}}}', " +
                $"'{{5,5,5}}', '{{{absent}}}', '{{{absent}}}', '{{{at}}}', '{{\"{{}}\",\"{{}}\",\"{{}}\"}}', 'sync', '{{10,10,10}}', '{{5000,5000,5000}}');",
                connection);
            using var reader = explain.ExecuteReader();
            var lines = new List<string>();
            while (reader.Read()) lines.Add(reader.GetString(0));
            return string.Join('\n', lines);
        }

        // Without the store's session settings the plan reads the whole table, on every batch, however large it grows.
        Assert.Contains("Seq Scan on players", Plan(connectionString));
        var storePlan = Plan(PostgresGameStore.SessionConnectionString(connectionString));
        Assert.DoesNotContain("Seq Scan", storePlan);
        Assert.Contains("players_pkey", storePlan);
    }

    private async Task<PostgresGameStore> OpenAsync()
    {
        var opened = new PostgresGameStore(connectionString);
        await opened.InitializeAsync();
        return opened;
    }

    private async Task<List<long>> NewPlayersAsync(int count)
    {
        var ids = new List<long>();
        for (var i = 0; i < count; i++) ids.Add((await store.SignInAsync(SignIn($"dev-{i}"))).Player.Id);
        lock (committedBatches) committedBatches.Clear();
        return ids;
    }

    private List<int> CommittedAfterSetUp()
    {
        lock (committedBatches) return [.. committedBatches];
    }

    private Task<PlayerProgress> Sync(long playerId, double money) => store.SyncProgressAsync(playerId, Money(money), T0.AddMinutes(1));

    private static ProgressUpdate Money(double money) => new(Money: money, Text: $$"""{"money":"{{money}}"}""");

    private static SignInRequest SignIn(string device) =>
        new(device, "Model X", "Pixel", "Handheld", $"customer-{device}", $"code-{device}", PlayerProgress.Start(energy: 30),
            $"token-{device}", T0.AddDays(30), null, T0);
}
