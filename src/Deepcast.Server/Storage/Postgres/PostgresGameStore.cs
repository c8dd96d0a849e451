using System.Data;
using Dapper;
using Deepcast.Server.Referrals;
using Npgsql;
using NpgsqlTypes;

namespace Deepcast.Server.Storage.Postgres;

/// <summary>
/// The store on a PostgreSQL database, shared safely by several server instances. One
/// <see cref="NpgsqlDataSource"/> pools the connections. Sign-ins are upserts that lock just the player's row; the
/// progress syncs waiting at one moment are written together in one statement (one round trip, one commit); the
/// referral rules run serializable. Every transaction is retried when PostgreSQL reports a serialization failure or
/// a deadlock. The sessions of recently used tokens are kept in memory for a moment.
/// </summary>
public sealed class PostgresGameStore : IGameStore
{
    private const int MaxAttempts = 12;

    private const string PlayerColumns = """
        id AS Id, device_id AS DeviceId, customer_id AS CustomerId, referral_code AS ReferralCode,
        referrer_id AS ReferrerId, device_model AS DeviceModel, device_name AS DeviceName, device_type AS DeviceType,
        money AS Money, diamonds AS Diamonds, redeem AS Redeem, energy AS Energy, hook_level AS HookLevel,
        thread_level AS ThreadLevel, created_at AS CreatedAt
        """;

    // The one statement that changes progress, for one sync or a batch of them: each player once (the batcher sees
    // to it), locked in the order of their ids so that two batches (of two instances) never wait for each other
    // crosswise, the values present applied, the absent ones left as they are, and each change appended to the
    // history. An update that would change no stored value leaves its player and history alone; its player's
    // progress is returned as it is. A player that does not exist is left out of the rows returned.
    internal const string StoreProgressSql = """
        WITH input AS (
            SELECT * FROM unnest($1::bigint[], $2::float8[], $3::float8[], $4::float8[], $5::integer[], $6::integer[],
                $7::integer[], $8::timestamptz[], $9::text[], $11::integer[], $12::float8[])
                AS i(id, money, diamonds, redeem, energy, hook_level, thread_level, at, prefs, energy_cap, redeem_cap)),
        locked AS (
            SELECT id, money, diamonds, redeem, energy, hook_level, thread_level FROM players
            WHERE id = ANY($1) ORDER BY id FOR UPDATE),
        changed AS (
            SELECT i.* FROM locked l JOIN input i ON i.id = l.id
            WHERE (COALESCE(i.money, l.money), COALESCE(i.diamonds, l.diamonds), COALESCE(i.redeem, l.redeem),
                COALESCE(i.energy, l.energy), COALESCE(i.hook_level, l.hook_level), COALESCE(i.thread_level, l.thread_level))
                <> (l.money, l.diamonds, l.redeem, l.energy, l.hook_level, l.thread_level)),
        updated AS (
            UPDATE players p SET money = COALESCE(c.money, p.money), diamonds = COALESCE(c.diamonds, p.diamonds),
                redeem = COALESCE(c.redeem, p.redeem), energy = COALESCE(c.energy, p.energy),
                hook_level = COALESCE(c.hook_level, p.hook_level), thread_level = COALESCE(c.thread_level, p.thread_level),
                updated_at = c.at, throws = p.throws + GREATEST(p.energy - COALESCE(c.energy, p.energy), 0),
                first_throw_at = COALESCE(p.first_throw_at, CASE WHEN c.energy < p.energy THEN c.at END),
                last_throw_at = CASE WHEN c.energy < p.energy THEN c.at ELSE p.last_throw_at END,
                energy_changed_at = CASE WHEN c.energy > p.energy
                    OR (c.energy < p.energy AND (c.energy_cap IS NULL OR p.energy >= c.energy_cap)) THEN c.at ELSE p.energy_changed_at END,
                redeem_changed_at = CASE WHEN c.redeem > p.redeem
                    OR (c.redeem < p.redeem AND (c.redeem_cap IS NULL OR p.redeem >= c.redeem_cap)) THEN c.at ELSE p.redeem_changed_at END
            FROM changed c
            WHERE p.id = c.id
            RETURNING p.id, p.money, p.diamonds, p.redeem, p.energy, p.hook_level, p.thread_level),
        logged AS (
            INSERT INTO progress_history (player_id, recorded_at, source, prefs)
            SELECT c.id, c.at, $10, CAST(c.prefs AS json) FROM changed c)
        SELECT id, money, diamonds, redeem, energy, hook_level, thread_level FROM updated
        UNION ALL
        SELECT id, money, diamonds, redeem, energy, hook_level, thread_level FROM locked WHERE id NOT IN (SELECT id FROM changed);
        """;

    // The referred players of @playerId, and those of them who played enough: @throws throws over @playTime from the
    // first to the latest, or who had played before that rule (played_at).
    // The players, the active ones, and the referred who played as the standing counts them.
    private const string PlayerFiguresSql = """
        SELECT COUNT(*), COUNT(*) FILTER (WHERE updated_at >= @today), COUNT(*) FILTER (WHERE updated_at >= @week),
            COUNT(referrer_id), COUNT(*) FILTER (WHERE referrer_id IS NOT NULL AND (played_at IS NOT NULL
                OR (throws >= @throws AND last_throw_at - first_throw_at >= @playTime * interval '1 millisecond')))
        FROM players;
        """;

    // The history is walked from its newest entry back to the first one older than the hour: entries are numbered
    // in the order they are written, so the hour's are those after it.
    private const string SyncsPerMinuteSql = """
        SELECT floor(extract(epoch FROM recorded_at - @from) / 60)::bigint, COUNT(*) FROM progress_history
        WHERE id > COALESCE((SELECT id FROM progress_history WHERE recorded_at < @from ORDER BY id DESC LIMIT 1), 0)
            AND recorded_at >= @from AND source = 'sync'
        GROUP BY 1;
        """;

    private const string StandingSql = """
        SELECT COUNT(*), COUNT(*) FILTER (WHERE played_at IS NOT NULL
            OR (throws >= @throws AND last_throw_at - first_throw_at >= @playTime * interval '1 millisecond'))
        FROM players WHERE referrer_id = @playerId;
        """;

    private readonly NpgsqlDataSource dataSource;
    private readonly NpgsqlDataSource syncSource;
    private readonly SyncBatcher syncs;
    // A token replaced by a sign-in on another instance is still taken here until its entry ends.
    private readonly SessionCache sessions = new(TimeSpan.FromSeconds(1), capacity: 100_000);

    /// <summary>A store on the database named by an Npgsql connection string.</summary>
    public PostgresGameStore(string connectionString)
    {
        var settings = new NpgsqlConnectionStringBuilder(SessionConnectionString(connectionString))
        {
            // The store leaves no session state on a connection (its only lock is transaction-scoped), so a
            // pooled connection needs no reset round trip before its next use.
            NoResetOnClose = true,
        };
        if (settings.MaxAutoPrepare == 0)
        {
            // The store sends the same few statements over and over: let them be parsed and planned once.
            settings.MaxAutoPrepare = 32;
        }
        dataSource = NpgsqlDataSource.Create(settings.ConnectionString);
        // The batch writers keep a pool of their own, a connection each, never waiting behind sign-ins for one: in
        // back-to-back runs of the load test about a tenth more syncs a second than through the shared pool.
        syncSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(settings.ConnectionString)
        {
            MaxPoolSize = SyncBatcher.Writers,
            MinPoolSize = Math.Min(settings.MinPoolSize, SyncBatcher.Writers),
        }.ConnectionString);
        syncs = new SyncBatcher(SyncTogether, sync => SyncAloneAsync(sync.PlayerId, sync.Update, sync.At));
    }

    /// <summary>
    /// The connection string the store's sessions are opened with: <paramref name="connectionString"/> with sequential
    /// scans off. Every statement of the store finds its rows through an index. PostgreSQL plans a prepared
    /// statement once and keeps that plan for the connection's life, costed on the tables' sizes of that moment:
    /// made on a new database, while the players fitted in a few pages, the sync statement's plan read the whole
    /// table, and went on reading it on every batch once the table held tens of thousands of players (3 ms a batch
    /// instead of 0.2). With sequential scans off the planner takes the index whatever a table's size; a table
    /// without one is still scanned.
    /// </summary>
    internal static string SessionConnectionString(string connectionString)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        settings.Options = string.IsNullOrWhiteSpace(settings.Options) ? "-c enable_seqscan=off" : $"{settings.Options} -c enable_seqscan=off";
        return settings.ConnectionString;
    }

    /// <summary>Called after each committed batch of syncs with the number of syncs it held.</summary>
    internal Action<int>? SyncBatchCommitted
    {
        get => syncs.BatchCommitted;
        set => syncs.BatchCommitted = value;
    }

    /// <inheritdoc />
    public int QueuedWrites => syncs.Waiting;

    /// <inheritdoc />
    public BatchWritten? BatchWritten
    {
        get => syncs.BatchWritten;
        set => syncs.BatchWritten = value;
    }

    /// <summary>Keeps the next batch of syncs from being written until the handle is disposed (for tests).</summary>
    internal IDisposable HoldSyncs() => syncs.Hold();

    /// <inheritdoc />
    public Task InitializeAsync(CancellationToken cancellationToken = default) =>
        TransactAsync(IsolationLevel.ReadCommitted, async (c, t) =>
        {
            await c.ExecuteAsync("SELECT pg_advisory_xact_lock(@key);", new { key = PostgresSchema.MigrationLockKey }, t);
            await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL);", transaction: t);
            var version = await c.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_version;", transaction: t) ?? 0;
            if (version > PostgresSchema.CurrentVersion)
            {
                throw new InvalidOperationException(
                    $"The database has schema version {version}, newer than this server's {PostgresSchema.CurrentVersion}.");
            }
            for (var next = version; next < PostgresSchema.CurrentVersion; next++)
            {
                await c.ExecuteAsync(PostgresSchema.Migrations[next], transaction: t);
                await c.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@version);", new { version = next + 1 }, t);
            }
            return 0;
        }, cancellationToken);

    /// <inheritdoc />
    public async Task<bool> IsReadyAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
            return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM schema_version;") > 0;
        }
        catch (NpgsqlException)
        {
            return false;
        }
    }

    /// <inheritdoc />
    public async Task<SignInResult> SignInAsync(SignInRequest request, CancellationToken cancellationToken = default)
    {
        var result = await SignInOnceAsync(request, cancellationToken);
        sessions.Replaced(result.Player.Id);
        return result;
    }

    private Task<SignInResult> SignInOnceAsync(SignInRequest request, CancellationToken cancellationToken) =>
        TransactAsync(IsolationLevel.ReadCommitted, async (c, t) =>
        {
            var start = request.StartProgress;
            var at = request.At.ToUniversalTime();
            // The upsert finds or creates the player and locks its row until commit, so two sign-ins of one
            // new device make one player, and the pending values below apply on top of the current ones.
            // The statement's snapshot still holds the row as it was: when the server last heard of the player.
            var row = await c.QuerySingleAsync<PlayerRow>($"""
                WITH before AS (SELECT updated_at FROM players WHERE device_id = @DeviceId)
                INSERT INTO players AS p (device_id, customer_id, referral_code, device_model, device_name, device_type,
                    money, diamonds, redeem, energy, hook_level, thread_level, created_at, updated_at, device_secret_hash,
                    energy_changed_at, redeem_changed_at)
                VALUES (@DeviceId, @NewCustomerId, @NewReferralCode, @DeviceModel, @DeviceName, @DeviceType,
                    @Money, @Diamonds, @Redeem, @Energy, @HookLevel, @ThreadLevel, @at, @at, @NewDeviceSecretHash, @at, @at)
                ON CONFLICT (device_id) DO UPDATE SET device_model = excluded.device_model,
                    device_name = excluded.device_name, device_type = excluded.device_type, updated_at = excluded.updated_at,
                    device_secret_hash = COALESCE(p.device_secret_hash, excluded.device_secret_hash)
                RETURNING {PlayerColumns}, (xmax = 0) AS Created, device_secret_hash AS DeviceSecretHash,
                    COALESCE((SELECT updated_at FROM before), @at) AS SeenAt;
                """,
                new
                {
                    request.DeviceId,
                    request.NewCustomerId,
                    request.NewReferralCode,
                    request.DeviceModel,
                    request.DeviceName,
                    request.DeviceType,
                    start.Money,
                    start.Diamonds,
                    start.Redeem,
                    start.Energy,
                    start.HookLevel,
                    start.ThreadLevel,
                    at,
                    request.NewDeviceSecretHash,
                }, t);
            // A secret the server made is stored exactly when the device had none; otherwise the sign-in must carry
            // the stored one (a proposed secret stored just now is carried), and refusing rolls back the update above.
            var issued = request.GivesOutSecret(row.DeviceSecretHash);
            if (!row.Created && !issued && !request.Admits(row.DeviceSecretHash))
                throw new DeviceSecretRefusedException();

            var progress = row.Progress;
            if (request.PendingProgress is { IsEmpty: false } pending)
            {
                progress = await UpdateProgressAsync(c, t, row.Id, pending, ProgressHistoryEntry.SignSource, at)
                    ?? throw new InvalidOperationException($"The player {row.Id} vanished during its sign-in.");
            }
            TimeAway? away = null;
            if (request.Refill is { } rules)
            {
                var stamps = await c.QuerySingleAsync<(DateTime? EnergyFrom, DateTime? RedeemFrom)>(
                    "SELECT energy_changed_at, redeem_changed_at FROM players WHERE id = @Id;", new { row.Id }, t);
                away = RefillClock.Refill(
                    progress, new RefillStamps(Utc(stamps.EnergyFrom), Utc(stamps.RedeemFrom)), Utc(row.SeenAt), request.At, rules);
                progress = await StoreRefillAsync(c, t, row.Id, away, at);
            }
            await c.ExecuteAsync("""
                INSERT INTO tokens (player_id, token_hash, issued_at, expires_at) VALUES (@Id, @TokenHash, @at, @expiresAt)
                ON CONFLICT (player_id) DO UPDATE SET token_hash = excluded.token_hash, issued_at = excluded.issued_at,
                    expires_at = excluded.expires_at;
                """, new { row.Id, request.TokenHash, at, expiresAt = request.TokenExpiresAt.ToUniversalTime() }, t);
            return new SignInResult(row.ToRecord() with { Progress = progress }, row.Created, issued) { Away = away };
        }, cancellationToken);

    /// <summary>Stores what came in while the player was away, with the stamps of the steps under way, and keeps it in the history.</summary>
    private static async Task<PlayerProgress> StoreRefillAsync(
        NpgsqlConnection connection, NpgsqlTransaction? transaction, long playerId, TimeAway away, DateTimeOffset at)
    {
        await connection.ExecuteAsync("""
            UPDATE players SET energy = @Energy, redeem = @Redeem, energy_changed_at = @EnergyFrom, redeem_changed_at = @RedeemFrom
            WHERE id = @playerId;
            """,
            new
            {
                away.Progress.Energy,
                away.Progress.Redeem,
                playerId,
                EnergyFrom = away.Stamps.EnergyFrom!.Value.UtcDateTime,
                RedeemFrom = away.Stamps.RedeemFrom!.Value.UtcDateTime,
            }, transaction);
        if (away.Gained)
        {
            await connection.ExecuteAsync(
                "INSERT INTO progress_history (player_id, recorded_at, source, prefs) VALUES (@playerId, @at, @source, CAST(@prefs AS json));",
                new { playerId, at = at.UtcDateTime, source = ProgressHistoryEntry.AwaySource, prefs = away.HistoryText }, transaction);
        }
        return away.Progress;
    }

    /// <inheritdoc />
    public async Task<bool> AdmitsAsync(string deviceId, string? secretHash, CancellationToken cancellationToken = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        var stored = (await connection.QueryAsync<string?>(
            "SELECT device_secret_hash FROM players WHERE device_id = @deviceId;", new { deviceId })).ToList();
        return stored.Count == 0 || SignInRequest.Admits(stored[0], secretHash);
    }

    /// <inheritdoc />
    public Task<PlayerSession?> FindSessionAsync(string tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        sessions.FindAsync(tokenHash, now, async () =>
        {
            await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
            var rows = await connection.QueryAsync<(long PlayerId, string DeviceId, DateTime ExpiresAt)>("""
                SELECT t.player_id, p.device_id, t.expires_at FROM tokens t JOIN players p ON p.id = t.player_id
                WHERE t.token_hash = @tokenHash;
                """, new { tokenHash });
            return rows.Select(r => new PlayerSession(r.PlayerId, r.DeviceId, Utc(r.ExpiresAt))).SingleOrDefault();
        });

    /// <inheritdoc />
    public async Task<PlayerRecord?> GetPlayerAsync(long playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        var row = await connection.QuerySingleOrDefaultAsync<PlayerRow>(
            $"SELECT {PlayerColumns} FROM players WHERE id = @playerId;", new { playerId });
        return row?.ToRecord();
    }

    /// <inheritdoc />
    public async Task<PlayerRecord?> FindPlayerByDeviceIdAsync(string deviceId, CancellationToken cancellationToken = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        var row = await connection.QuerySingleOrDefaultAsync<PlayerRow>(
            $"SELECT {PlayerColumns} FROM players WHERE device_id = @deviceId;", new { deviceId });
        return row?.ToRecord();
    }

    /// <inheritdoc />
    public async Task<PlayerRecord?> FindPlayerByReferralCodeAsync(string referralCode, CancellationToken cancellationToken = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        var row = await connection.QuerySingleOrDefaultAsync<PlayerRow>(
            $"SELECT {PlayerColumns} FROM players WHERE referral_code = @referralCode;", new { referralCode });
        return row?.ToRecord();
    }

    /// <inheritdoc />
    public Task<PlayerProgress> SyncProgressAsync(long playerId, ProgressUpdate update, DateTimeOffset at, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return syncs.SyncAsync(playerId, update, at);
    }

    /// <summary>
    /// Stores a batch of syncs in one statement, which is atomic on its own: no explicit transaction, which saves two
    /// round trips. The statement is prepared once per connection (the data source's automatic preparation). Called
    /// on a writer thread of the batcher, which waits for the database itself.
    /// </summary>
    private Dictionary<long, PlayerProgress> SyncTogether(IReadOnlyList<QueuedSync> batch)
    {
        using var connection = syncSource.OpenConnection();
        using var command = StoreProgressCommand(
            connection, null, [.. batch.Select(sync => (sync.PlayerId, sync.Update, sync.At))], ProgressHistoryEntry.SyncSource);
        var stored = new Dictionary<long, PlayerProgress>(batch.Count);
        using var reader = command.ExecuteReader();
        while (reader.Read()) stored[reader.GetInt64(0)] = StoredProgress(reader);
        return stored;
    }

    /// <summary>One sync on its own: for the syncs of a batch whose statement failed, so that each fails alone.</summary>
    private Task<PlayerProgress> SyncAloneAsync(long playerId, ProgressUpdate update, DateTimeOffset at) =>
        TransactAsync(null, async (c, t) =>
            await UpdateProgressAsync(c, t, playerId, update, ProgressHistoryEntry.SyncSource, at.ToUniversalTime())
                ?? throw new KeyNotFoundException($"No player has the id {playerId}."),
            CancellationToken.None);

    /// <inheritdoc />
    public async Task<IReadOnlyList<ProgressHistoryEntry>> GetProgressHistoryAsync(long playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        var rows = await connection.QueryAsync<(long Id, long PlayerId, DateTime RecordedAt, string Source, string Prefs)>(
            "SELECT id, player_id, recorded_at, source, prefs::text FROM progress_history WHERE player_id = @playerId ORDER BY id;",
            new { playerId });
        return rows.Select(r => new ProgressHistoryEntry(r.Id, r.PlayerId, Utc(r.RecordedAt), r.Source, r.Prefs)).ToList();
    }

    /// <inheritdoc />
    public Task<HistoryPruning> PruneHistoryAsync(
        int keepLatest, int budget, HistoryPosition from, DateTimeOffset changedSince, CancellationToken cancellationToken = default) =>
        // A slice is a few short statements, run one after the other as the batch writers run theirs.
        TransactAsync(IsolationLevel.ReadCommitted, (c, t) =>
            Task.FromResult(HistorySlice.Prune(new PostgresHistoryRows(c, t), keepLatest, budget, from, changedSince)),
            cancellationToken);

    /// <inheritdoc />
    public Task<ReferrerOutcome> SetReferrerAsync(long playerId, string referralCode, DateTimeOffset at, CancellationToken cancellationToken = default) =>
        // Serializable: two players naming each other at once cannot both see no cycle; one of them is retried.
        TransactAsync(IsolationLevel.Serializable, async (c, t) =>
        {
            var referrerId = await c.ExecuteScalarAsync<long?>(
                "SELECT id FROM players WHERE referral_code = @referralCode;", new { referralCode }, t);
            var found = (await c.QueryAsync<long?>(
                "SELECT referrer_id FROM players WHERE id = @playerId FOR UPDATE;", new { playerId }, t)).ToList();
            if (found.Count == 0)
            {
                throw new KeyNotFoundException($"No player has the id {playerId}.");
            }
            var chain = referrerId is null ? [] : (await c.QueryAsync<long>(ReferralQueries.ReferrerChain, new { referrerId }, t)).ToList();
            var outcome = ReferralRules.Refer(playerId, referrerId, found[0], chain);
            if (outcome != ReferrerOutcome.Accepted)
            {
                return outcome;
            }
            await c.ExecuteAsync("UPDATE players SET referrer_id = @referrerId, referred_at = @at WHERE id = @playerId;",
                new { referrerId, at = at.ToUniversalTime(), playerId }, t);
            return ReferrerOutcome.Accepted;
        }, cancellationToken);

    /// <inheritdoc />
    public async Task<ReferralSummary> GetReferralSummaryAsync(long playerId, ReferralPolicy policy, CancellationToken cancellationToken = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        return await ReadSummaryAsync(connection, null, playerId, policy);
    }

    /// <inheritdoc />
    public Task<ClaimResult> ClaimRewardAsync(
        long playerId, ReferralReward reward, ReferralPolicy policy, DateTimeOffset at, CancellationToken cancellationToken = default) =>
        TransactAsync(IsolationLevel.Serializable, async (c, t) =>
        {
            // The row lock makes claims of one player take turns, so two claims can never both spend the
            // same referred players.
            var row = await c.QuerySingleOrDefaultAsync<PlayerRow>(
                $"SELECT {PlayerColumns} FROM players WHERE id = @playerId FOR UPDATE;", new { playerId }, t)
                ?? throw new KeyNotFoundException($"No player has the id {playerId}.");
            var status = ReferralRules.Claim(await ReadSummaryAsync(c, t, playerId, policy), reward, policy, at);
            if (status != ClaimStatus.Paid)
            {
                return new ClaimResult(status, row.Progress);
            }
            var when = at.ToUniversalTime();
            var diamonds = await c.ExecuteScalarAsync<double>("""
                WITH claim AS (
                    INSERT INTO referral_claims (player_id, reward_id, requirement, amount, claimed_at)
                    VALUES (@playerId, @Id, @Requirement, @Amount, @when)
                    RETURNING player_id)
                UPDATE players SET diamonds = diamonds + @Amount, updated_at = @when
                WHERE id = (SELECT player_id FROM claim)
                RETURNING diamonds;
                """, new { playerId, reward.Id, reward.Requirement, reward.Amount, when }, t);
            return new ClaimResult(ClaimStatus.Paid, row.Progress with { Diamonds = diamonds });
        }, cancellationToken);

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await syncs.DisposeAsync();
        await syncSource.DisposeAsync();
        await dataSource.DisposeAsync();
    }

    /// <summary>
    /// Applies the values present in <paramref name="update"/> and appends it to the history when it changes a
    /// stored value, in one statement that locks the player's row; null when no player has the id.
    /// </summary>
    private static async Task<PlayerProgress?> UpdateProgressAsync(
        NpgsqlConnection connection, NpgsqlTransaction? transaction, long playerId, ProgressUpdate update, string source, DateTimeOffset at)
    {
        await using var command = StoreProgressCommand(connection, transaction, [(playerId, update, at)], source);
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? StoredProgress(reader) : null;
    }

    /// <summary>The progress statement for <paramref name="changes"/>, its values bound as one array per column.</summary>
    private static NpgsqlCommand StoreProgressCommand(
        NpgsqlConnection connection, NpgsqlTransaction? transaction,
        IReadOnlyList<(long PlayerId, ProgressUpdate Update, DateTimeOffset At)> changes, string source)
    {
        var count = changes.Count;
        var ids = new long[count];
        var money = new double?[count];
        var diamonds = new double?[count];
        var redeem = new double?[count];
        var energy = new int?[count];
        var hookLevels = new int?[count];
        var threadLevels = new int?[count];
        var at = new DateTime[count];
        var prefs = new string[count];
        var energyCaps = new int?[count];
        var redeemCaps = new double?[count];
        for (var i = 0; i < count; i++)
        {
            var (playerId, update, changedAt) = changes[i];
            ids[i] = playerId;
            (money[i], diamonds[i], redeem[i]) = (update.Money, update.Diamonds, update.Redeem);
            (energy[i], hookLevels[i], threadLevels[i]) = (update.Energy, update.HookLevel, update.ThreadLevel);
            at[i] = changedAt.UtcDateTime;
            prefs[i] = update.Text;
            (energyCaps[i], redeemCaps[i]) = (update.EnergyCap, update.RedeemCap);
        }
        return new NpgsqlCommand(StoreProgressSql, connection, transaction)
        {
            Parameters =
            {
                new NpgsqlParameter<long[]> { TypedValue = ids },
                new NpgsqlParameter<double?[]> { TypedValue = money },
                new NpgsqlParameter<double?[]> { TypedValue = diamonds },
                new NpgsqlParameter<double?[]> { TypedValue = redeem },
                new NpgsqlParameter<int?[]> { TypedValue = energy },
                new NpgsqlParameter<int?[]> { TypedValue = hookLevels },
                new NpgsqlParameter<int?[]> { TypedValue = threadLevels },
                new NpgsqlParameter<DateTime[]> { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.TimestampTz, TypedValue = at },
                new NpgsqlParameter<string[]> { TypedValue = prefs },
                new NpgsqlParameter<string> { TypedValue = source },
                new NpgsqlParameter<int?[]> { TypedValue = energyCaps },
                new NpgsqlParameter<double?[]> { TypedValue = redeemCaps },
            },
        };
    }

    // A row of the progress statement: the player's id, then its whole progress.
    private static PlayerProgress StoredProgress(NpgsqlDataReader row) =>
        new(row.GetDouble(1), row.GetDouble(2), row.GetDouble(3), row.GetInt32(4), row.GetInt32(5), row.GetInt32(6));

    /// <inheritdoc />
    public async Task<OperatorFigures> GetOperatorFiguresAsync(DateTimeOffset now, ReferralPolicy policy, CancellationToken cancellationToken = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        var (players, today, week, referred, played) = await connection.QuerySingleAsync<(long, long, long, long, long)>(PlayerFiguresSql, new
        {
            today = OperatorFigures.DayStart(now).UtcDateTime,
            week = (now - TimeSpan.FromDays(7)).UtcDateTime,
            throws = policy.QualifyingThrows,
            playTime = (long)policy.QualifyingPlayTime.TotalMilliseconds,
        });
        var minutes = await connection.QueryAsync<(long, long)>(SyncsPerMinuteSql, new { from = OperatorFigures.ChartStart(now).UtcDateTime });
        var (claims, diamonds) = await connection.QuerySingleAsync<(long, double)>("SELECT COUNT(*), COALESCE(SUM(amount), 0) FROM referral_claims;");
        var (name, bytes) = await connection.QuerySingleAsync<(string, long)>("SELECT current_database(), pg_database_size(current_database());");
        return new OperatorFigures(players, today, week, OperatorFigures.PerMinute(minutes), referred, played, claims, diamonds,
            $"PostgreSQL {name} on {connection.Host}", bytes);
    }

    private static async Task<ReferralSummary> ReadSummaryAsync(
        NpgsqlConnection connection, NpgsqlTransaction? transaction, long playerId, ReferralPolicy policy)
    {
        var (referred, played) = await connection.QuerySingleAsync<(long, long)>(
            StandingSql, new { playerId, throws = policy.QualifyingThrows, playTime = (long)policy.QualifyingPlayTime.TotalMilliseconds }, transaction);
        var claims = await connection.QueryAsync<(string RewardId, int Requirement, double Amount, DateTime ClaimedAt)>(
            "SELECT reward_id, requirement, amount, claimed_at FROM referral_claims WHERE player_id = @playerId ORDER BY claimed_at, reward_id;",
            new { playerId }, transaction);
        return new ReferralSummary((int)referred, (int)played,
            claims.Select(c => new ReferralClaim(c.RewardId, c.Requirement, c.Amount, Utc(c.ClaimedAt))).ToList());
    }

    private static DateTimeOffset Utc(DateTime value) => new(DateTime.SpecifyKind(value, DateTimeKind.Utc));

    private static DateTimeOffset? Utc(DateTime? value) => value is { } v ? Utc(v) : null;

    // Besides serialization failures and deadlocks, a unique violation is worth another try: when two sign-ins
    // of one new device insert at once, PostgreSQL may find the clash on another unique index (customer id,
    // referral code) before the device id that the upsert arbitrates on, and the retry then finds the row.
    private static bool IsRetryable(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
            or PostgresErrorCodes.UniqueViolation;

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction of the given isolation and commits it; with no
    /// isolation, <paramref name="work"/> must be a single statement, which is its own transaction. A
    /// serialization failure or deadlock rolls it back and runs it again from the start, after a short random
    /// pause that grows with each try.
    /// </summary>
    private async Task<T> TransactAsync<T>(
        IsolationLevel? isolation, Func<NpgsqlConnection, NpgsqlTransaction?, Task<T>> work, CancellationToken cancellationToken)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
                if (isolation is null)
                {
                    return await work(connection, null);
                }
                await using var transaction = await connection.BeginTransactionAsync(isolation.Value, cancellationToken);
                var result = await work(connection, transaction);
                await transaction.CommitAsync(cancellationToken);
                return result;
            }
            catch (PostgresException e) when (IsRetryable(e) && attempt < MaxAttempts)
            {
                var ceiling = Math.Min(200, 2 << attempt);
                await Task.Delay(Random.Shared.Next(1, ceiling), cancellationToken);
            }
        }
    }

    // A player's progress columns; the player row adds the identity columns around them.
    private class ProgressRow
    {
        public double Money { get; set; }
        public double Diamonds { get; set; }
        public double Redeem { get; set; }
        public int Energy { get; set; }
        public int HookLevel { get; set; }
        public int ThreadLevel { get; set; }

        public PlayerProgress Progress => new(Money, Diamonds, Redeem, Energy, HookLevel, ThreadLevel);
    }

    private sealed class PlayerRow : ProgressRow
    {
        public long Id { get; set; }
        public string DeviceId { get; set; } = "";
        public string CustomerId { get; set; } = "";
        public string ReferralCode { get; set; } = "";
        public long? ReferrerId { get; set; }
        public string? DeviceModel { get; set; }
        public string? DeviceName { get; set; }
        public string? DeviceType { get; set; }
        public DateTime CreatedAt { get; set; }
        public bool Created { get; set; }
        public string? DeviceSecretHash { get; set; }
        public DateTime SeenAt { get; set; }

        public PlayerRecord ToRecord() => new(
            Id, DeviceId, CustomerId, ReferralCode, ReferrerId, DeviceModel, DeviceName, DeviceType, Progress, Utc(CreatedAt));
    }
}
