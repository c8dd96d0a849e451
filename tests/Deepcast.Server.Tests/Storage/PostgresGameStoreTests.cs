/*
 * Supplies the inherited store tests with PostgreSQL databases and direct SQL access, and adds a
 * test of the schema upgrade. That test builds a database one version behind with plain SQL, lets
 * the store's InitializeAsync upgrade it, and then checks it twice: through the store's own
 * methods, and through a separate connection that reads the tables and the catalog.
 */
using Deepcast.Server.Referrals;
using Deepcast.Server.Storage;
using Deepcast.Server.Storage.Postgres;
using Deepcast.Server.Tests.Fixtures;
using Npgsql;

namespace Deepcast.Server.Tests.Storage;

/// <summary>The store behaviour on PostgreSQL, each test on its own database of the run's throwaway cluster.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresGameStoreTests(PostgresFixture postgres) : GameStoreTests
{
    /// <summary>
    /// Time given to the syncs of the upgrade test, later than the times in the seeded rows.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 3, 14, 15, 9, 26, TimeSpan.Zero);

    /// <inheritdoc />
    protected override string Provider => "postgres";

    /// <inheritdoc />
    protected override string CreateDatabase() => postgres.CreateDatabase();

    /// <inheritdoc />
    protected override string UnreachableDatabase() =>
        $"Host={Path.Combine(Path.GetTempPath(), "deepcast-no-such-cluster")};Username=postgres;Timeout=2";

    [Fact]
    public async Task A_database_of_the_previous_schema_keeps_its_players_and_history_and_goes_on_syncing()
    {
        // A database that an earlier server made: the migrations before the last, and a player with a change.
        var previous = postgres.CreateDatabase();
        // The block closes this connection before the store opens the same database.
        await using (var connection = new NpgsqlConnection(previous))
        {
            await connection.OpenAsync();
            var sql = new List<string> { "CREATE TABLE schema_version (version integer NOT NULL);" };
            // Versions count from 1 and the list from 0, so Migrations[version - 1] leads to that
            // version. The loop stops one short: were CurrentVersion 4, it would add versions 1 to
            // 3 and leave the fourth to InitializeAsync.
            for (var version = 1; version < PostgresSchema.CurrentVersion; version++)
            {
                sql.Add(PostgresSchema.Migrations[version - 1]);
                sql.Add($"INSERT INTO schema_version (version) VALUES ({version});");
            }
            // The order of these inserts matters. The history insert selects from all players, so
            // it must run while the old device is the only one, or the friend would get an entry
            // too. The friend comes last because its referrer_id is the old device's generated id,
            // and its played_at is what the referral count below relies on.
            sql.Add("""
                INSERT INTO players (device_id, customer_id, referral_code, money, diamonds, redeem, energy, hook_level,
                    thread_level, created_at, updated_at)
                VALUES ('old-device', 'old-customer', 'old-code', 40, 2, 0, 30, 1, 1, '2026-03-01T10:00:00Z', '2026-03-01T10:00:00Z');
                INSERT INTO progress_history (player_id, recorded_at, source, prefs)
                SELECT id, '2026-03-01T10:00:00Z', 'sync', '{"money":"40"}' FROM players;
                INSERT INTO players (device_id, customer_id, referral_code, referrer_id, money, diamonds, redeem, energy,
                    hook_level, thread_level, created_at, updated_at, played_at)
                SELECT 'old-friend', 'old-friend-customer', 'old-friend-code', id, 0, 0, 0, 29, 1, 1,
                    '2026-03-01T10:00:00Z', '2026-03-01T10:05:00Z', '2026-03-01T10:05:00Z' FROM players WHERE device_id = 'old-device';
                """);
            // Run strictly in list order: each migration builds on the tables left by those before
            // it, and the seed rows need them all.
            foreach (var statement in sql)
            {
                await using var command = new NpgsqlCommand(statement, connection);
                await command.ExecuteNonQueryAsync();
            }
        }

        await using var store = new PostgresGameStore(previous);
        // Applies the missing migration. Every check below depends on this having finished.
        await store.InitializeAsync();
        var player = await store.FindPlayerByDeviceIdAsync("old-device");
        Assert.NotNull(player);
        // Money changes the player's stored progress from 40 to 55, while Text is what the history
        // keeps, as the comparison of Prefs below shows.
        Assert.Equal(55, (await store.SyncProgressAsync(player.Id, new ProgressUpdate(Money: 55, Text: """{"money":"55"}"""), T0)).Money);
        // Only two players exist, so an id 100 higher belongs to neither. The sync must throw and
        // leave no history row behind, which the orphan count at the end would reveal.
        await Assert.ThrowsAsync<KeyNotFoundException>(() => store.SyncProgressAsync(player.Id + 100, new ProgressUpdate(Money: 1, Text: "{}"), T0));

        Assert.Equal(["""{"money":"40"}""", """{"money":"55"}"""], (await store.GetProgressHistoryAsync(player.Id)).Select(h => h.Prefs));
        // A friend who had played when one throw was enough still counts under the rule that asks for more.
        Assert.Equal(1, (await store.GetReferralSummaryAsync(player.Id, new ReferralPolicy(5, TimeSpan.FromMinutes(3), 0))).PlayedCount);
        await using var check = new NpgsqlConnection(previous);
        await check.OpenAsync();
        await using var versions = new NpgsqlCommand("SELECT MAX(version) FROM schema_version;", check);
        // Unboxing needs the exact type: MAX of an integer column arrives as int, whereas the
        // COUNT(*) queries below arrive as bigint and are cast to long.
        Assert.Equal(PostgresSchema.CurrentVersion, (int)(await versions.ExecuteScalarAsync())!);
        // Nothing but the sync statement writes history rows, for players it has just updated: the check is gone.
        await using var keys = new NpgsqlCommand(
            "SELECT COUNT(*) FROM pg_constraint WHERE conrelid = 'progress_history'::regclass AND contype = 'f';", check);
        Assert.Equal(0L, (long)(await keys.ExecuteScalarAsync())!);
        // With no foreign key the database itself would accept a history row without a player, so
        // such rows are counted here.
        await using var orphans = new NpgsqlCommand(
            "SELECT COUNT(*) FROM progress_history h WHERE NOT EXISTS (SELECT 1 FROM players p WHERE p.id = h.player_id);", check);
        Assert.Equal(0L, (long)(await orphans.ExecuteScalarAsync())!);
    }

    /// <inheritdoc />
    protected override async Task<IReadOnlyList<int>> ReadSchemaVersionsAsync()
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        // The ORDER BY makes the returned list independent of the order in which the rows are
        // stored.
        await using var command = new NpgsqlCommand("SELECT version FROM schema_version ORDER BY version;", connection);
        var versions = new List<int>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            versions.Add(reader.GetInt32(0));
        }
        return versions;
    }

    /// <inheritdoc />
    protected override async Task ExecuteAsync(string sql)
    {
        // Uses a connection of its own, so the statement runs outside the store's sessions. A
        // failing statement throws to the calling test, and the number of affected rows is
        // dropped.
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
