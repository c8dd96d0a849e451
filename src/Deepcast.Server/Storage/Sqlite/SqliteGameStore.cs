using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using Dapper;
using Deepcast.Server.Referrals;
using Microsoft.Data.Sqlite;

namespace Deepcast.Server.Storage.Sqlite;

/// <summary>
/// The store on one SQLite database file: write-ahead logging, so readers never wait for the writer. The writes
/// of this process queue for one writer loop with its own connection and prepared statements instead of
/// contending for the database lock; the loop commits the writes queued together in one <c>BEGIN IMMEDIATE</c>
/// transaction (each in a savepoint of its own when one of them fails) and acknowledges them only after that
/// COMMIT. Other processes on the same file wait through SQLite's busy timeout. A checkpointer thread copies the
/// log back as it grows, and the sessions of recently used tokens are kept in memory for a moment.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    private const string PlayerColumns = """
        id AS Id, device_id AS DeviceId, customer_id AS CustomerId, referral_code AS ReferralCode,
        referrer_id AS ReferrerId, device_model AS DeviceModel, device_name AS DeviceName, device_type AS DeviceType,
        money AS Money, diamonds AS Diamonds, redeem AS Redeem, energy AS Energy, hook_level AS HookLevel,
        thread_level AS ThreadLevel, created_at AS CreatedAt
        """;

    /// <summary>The most writes one transaction holds; bounds how long the first of them waits for its COMMIT.</summary>
    private const int MaxBatch = 64;

    private const string PlayerByIdSql = $"SELECT {PlayerColumns} FROM players WHERE id = @playerId;";

    // The statements a sign-in and a progress change run on the writer are bound by position through SQLite's own
    // interface (WriterStatements), so their parameters are numbered.
    private const string FindDeviceSql =
        $"SELECT {PlayerColumns}, device_secret_hash, energy_changed_at, redeem_changed_at, updated_at FROM players WHERE device_id = ?1;";

    private const string CreatePlayerSql = """
        INSERT INTO players (device_id, customer_id, referral_code, device_model, device_name, device_type,
            money, diamonds, redeem, energy, hook_level, thread_level, created_at, updated_at, device_secret_hash,
            energy_changed_at, redeem_changed_at)
        VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10, ?11, ?12, ?13, ?13, ?14, ?13, ?13)
        RETURNING id;
        """;

    private const string DescribeDeviceSql = """
        UPDATE players SET device_model = ?1, device_name = ?2, device_type = ?3, updated_at = ?4,
            device_secret_hash = COALESCE(device_secret_hash, ?5)
        WHERE id = ?6;
        """;

    private const string ReplaceTokenSql = """
        INSERT INTO tokens (player_id, token_hash, issued_at, expires_at) VALUES (?1, ?2, ?3, ?4)
        ON CONFLICT (player_id) DO UPDATE SET token_hash = excluded.token_hash, issued_at = excluded.issued_at,
            expires_at = excluded.expires_at;
        """;

    private const string UpdateProgressSql = """
        UPDATE players SET money = COALESCE(?1, money), diamonds = COALESCE(?2, diamonds), redeem = COALESCE(?3, redeem),
            energy = COALESCE(?4, energy), hook_level = COALESCE(?5, hook_level), thread_level = COALESCE(?6, thread_level),
            updated_at = ?7, throws = throws + MAX(energy - COALESCE(?4, energy), 0),
            first_throw_at = COALESCE(first_throw_at, CASE WHEN ?4 < energy THEN ?7 END),
            last_throw_at = CASE WHEN ?4 < energy THEN ?7 ELSE last_throw_at END,
            energy_changed_at = CASE WHEN ?4 > energy OR (?4 < energy AND (?9 IS NULL OR energy >= ?9)) THEN ?7 ELSE energy_changed_at END,
            redeem_changed_at = CASE WHEN ?3 > redeem OR (?3 < redeem AND (?10 IS NULL OR redeem >= ?10)) THEN ?7 ELSE redeem_changed_at END
        WHERE id = ?8 AND (COALESCE(?1, money), COALESCE(?2, diamonds), COALESCE(?3, redeem), COALESCE(?4, energy),
            COALESCE(?5, hook_level), COALESCE(?6, thread_level)) <> (money, diamonds, redeem, energy, hook_level, thread_level)
        RETURNING money, diamonds, redeem, energy, hook_level, thread_level;
        """;

    // The progress of a player whose update changed nothing.
    private const string ProgressSql = "SELECT money, diamonds, redeem, energy, hook_level, thread_level FROM players WHERE id = ?1;";

    private const string StampsSql = "SELECT energy_changed_at, redeem_changed_at FROM players WHERE id = ?1;";

    private const string RefillSql = """
        UPDATE players SET energy = ?1, redeem = ?2, energy_changed_at = ?3, redeem_changed_at = ?4 WHERE id = ?5;
        """;

    private const string RecordHistorySql = "INSERT INTO progress_history (player_id, recorded_at, source, prefs) VALUES (?1, ?2, ?3, ?4);";

    private const string Savepoint = "write";

    // The referred players of @playerId, and those of them who played enough: @throws throws over @playTime from the
    // first to the latest, or who had played before that rule (played_at).
    private const string StandingSql = """
        SELECT COUNT(*),
            COUNT(CASE WHEN played_at IS NOT NULL OR (throws >= @throws AND last_throw_at - first_throw_at >= @playTime) THEN 1 END)
        FROM players WHERE referrer_id = @playerId;
        """;

    // The players, the active ones, and the referred who played as the standing counts them.
    private const string PlayerFiguresSql = """
        SELECT COUNT(*), COUNT(CASE WHEN updated_at >= @today THEN 1 END), COUNT(CASE WHEN updated_at >= @week THEN 1 END),
            COUNT(referrer_id), COUNT(CASE WHEN referrer_id IS NOT NULL AND (played_at IS NOT NULL
                OR (throws >= @throws AND last_throw_at - first_throw_at >= @playTime)) THEN 1 END)
        FROM players;
        """;

    // The history is walked from its newest entry back to the first one older than the hour: entries are numbered
    // in the order they are written, so the hour's are those after it.
    private const string SyncsPerMinuteSql = """
        SELECT (recorded_at - @from) / 60000, COUNT(*) FROM progress_history
        WHERE id > COALESCE((SELECT id FROM progress_history WHERE recorded_at < @from ORDER BY id DESC LIMIT 1), 0)
            AND recorded_at >= @from AND source = 'sync'
        GROUP BY 1;
        """;

    // How long the writer waits for another process's write lock before its writes fail.
    private const int DefaultBusySeconds = 10;

    private readonly string connectionString;
    private readonly int busyMilliseconds;
    private readonly BlockingCollection<Write> writes = new();
    private readonly Thread writerThread;
    private readonly ManualResetEventSlim writesReleased = new(initialState: true);
    private readonly SessionCache sessions = new(TimeSpan.FromSeconds(1), capacity: 100_000);
    private SqliteConnection? writer;
    private WriterStatements? statements;
    private WalCheckpointer? checkpointer;
    private int disposed;

    /// <summary>A store on the database named by a Microsoft.Data.Sqlite connection string; its folder is created when missing.</summary>
    public SqliteGameStore(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            ForeignKeys = true,
            Pooling = true,
        };
        if (builder.Mode == SqliteOpenMode.Memory || builder.DataSource is "" or ":memory:")
            throw new ArgumentException("The SQLite store needs a database file: every request opens its own connection.", nameof(connectionString));
        // One wait for a lock held elsewhere: SQLite's busy timeout, and the data provider's own retries on top of it
        // end with it too (they went on for its 30 s default).
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!given.ContainsKey("Default Timeout") && !given.ContainsKey("DefaultTimeout") && !given.ContainsKey("Command Timeout"))
            builder.DefaultTimeout = DefaultBusySeconds;
        busyMilliseconds = builder.DefaultTimeout * 1000;
        this.connectionString = builder.ToString();
        DatabasePath = Path.GetFullPath(builder.DataSource);
        writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "SQLite writer" };
        writerThread.Start();
    }

    /// <summary>The full path of the database file.</summary>
    public string DatabasePath { get; }

    /// <inheritdoc />
    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        await using var connection = await OpenAsync(cancellationToken);
        // The journal mode is a property of the file and stays set for every later connection.
        await connection.ExecuteAsync("PRAGMA journal_mode = WAL;");
        checkpointer ??= new WalCheckpointer(connectionString, TimeSpan.FromMilliseconds(20));
        await WriteAsync((c, t) =>
        {
            c.Execute("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);", transaction: t);
            var version = c.ExecuteScalar<long?>("SELECT MAX(version) FROM schema_version;", transaction: t) ?? 0;
            if (version > SqliteSchema.CurrentVersion)
            {
                throw new InvalidOperationException(
                    $"The database {DatabasePath} has schema version {version}, newer than this server's {SqliteSchema.CurrentVersion}.");
            }

            for (var next = (int)version; next < SqliteSchema.CurrentVersion; next++)
            {
                c.Execute(SqliteSchema.Migrations[next], transaction: t);
                c.Execute("INSERT INTO schema_version (version) VALUES (@version);", new { version = next + 1 }, t);
            }
            return 0;
        }, cancellationToken);
    }

    /// <inheritdoc />
    public async Task<bool> IsReadyAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            await using var connection = await OpenAsync(cancellationToken);
            return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM schema_version;") > 0;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <inheritdoc />
    public async Task<SignInResult> SignInAsync(SignInRequest request, CancellationToken cancellationToken = default)
    {
        var result = await WriteAsync((_, _) => SignIn(request), cancellationToken);
        sessions.Replaced(result.Player.Id);
        return result;
    }

    private SignInResult SignIn(SignInRequest request)
    {
        var at = request.At.ToUnixTimeMilliseconds();
        PlayerRow? row = null;
        string? storedSecretHash = null;
        var seenAt = at;
        using (var find = Statements.Use(FindDeviceSql))
        {
            if (find.Bind(1, request.DeviceId).Step())
            {
                row = ReadPlayer(find);
                storedSecretHash = find.Text(15);
                seenAt = find.Int64(18);
            }
        }
        if (row is not null && !request.Admits(storedSecretHash)) throw new DeviceSecretRefusedException();
        var created = row is null;
        var issued = request.GivesOutSecret(storedSecretHash ?? request.NewDeviceSecretHash);
        if (row is null)
        {
            var start = request.StartProgress;
            long id;
            using (var create = Statements.Use(CreatePlayerSql))
            {
                create.Bind(1, request.DeviceId).Bind(2, request.NewCustomerId).Bind(3, request.NewReferralCode)
                    .Bind(4, request.DeviceModel).Bind(5, request.DeviceName).Bind(6, request.DeviceType)
                    .Bind(7, start.Money).Bind(8, start.Diamonds).Bind(9, start.Redeem).Bind(10, start.Energy)
                    .Bind(11, start.HookLevel).Bind(12, start.ThreadLevel).Bind(13, at).Bind(14, request.NewDeviceSecretHash);
                id = create.Step() ? create.Int64(0) : throw new InvalidOperationException("SQLite returned no id for the new player.");
                create.Execute();
            }
            row = new PlayerRow
            {
                Id = id,
                DeviceId = request.DeviceId,
                CustomerId = request.NewCustomerId,
                ReferralCode = request.NewReferralCode,
                Money = start.Money,
                Diamonds = start.Diamonds,
                Redeem = start.Redeem,
                Energy = start.Energy,
                HookLevel = start.HookLevel,
                ThreadLevel = start.ThreadLevel,
                CreatedAt = at,
            };
        }
        else
        {
            using var describe = Statements.Use(DescribeDeviceSql);
            describe.Bind(1, request.DeviceModel).Bind(2, request.DeviceName).Bind(3, request.DeviceType).Bind(4, at)
                .Bind(5, request.NewDeviceSecretHash).Bind(6, row.Id)
                .Execute();
        }
        row.DeviceModel = request.DeviceModel;
        row.DeviceName = request.DeviceName;
        row.DeviceType = request.DeviceType;

        var progress = row.Progress;
        if (request.PendingProgress is { IsEmpty: false } pending)
            progress = StoreProgress(row.Id, pending, ProgressHistoryEntry.SignSource, at);
        TimeAway? away = null;
        if (request.Refill is { } rules)
        {
            away = RefillClock.Refill(progress, ReadStamps(row.Id), FromMilliseconds(seenAt), request.At, rules);
            progress = StoreRefill(row.Id, away, at);
        }
        using (var token = Statements.Use(ReplaceTokenSql))
        {
            token.Bind(1, row.Id).Bind(2, request.TokenHash).Bind(3, at).Bind(4, request.TokenExpiresAt.ToUnixTimeMilliseconds())
                .Execute();
        }
        return new SignInResult(row.ToRecord() with { Progress = progress }, created, issued) { Away = away };
    }

    private RefillStamps ReadStamps(long playerId)
    {
        using var read = Statements.Use(StampsSql);
        if (!read.Bind(1, playerId).Step()) throw new KeyNotFoundException($"No player has the id {playerId}.");
        return new RefillStamps(
            read.IsNull(0) ? null : FromMilliseconds(read.Int64(0)), read.IsNull(1) ? null : FromMilliseconds(read.Int64(1)));
    }

    /// <summary>Stores what came in while the player was away, with the stamps of the steps under way, and keeps it in the history.</summary>
    private PlayerProgress StoreRefill(long playerId, TimeAway away, long at)
    {
        using (var refill = Statements.Use(RefillSql))
        {
            refill.Bind(1, away.Progress.Energy).Bind(2, away.Progress.Redeem)
                .Bind(3, away.Stamps.EnergyFrom!.Value.ToUnixTimeMilliseconds()).Bind(4, away.Stamps.RedeemFrom!.Value.ToUnixTimeMilliseconds())
                .Bind(5, playerId).Execute();
        }
        if (away.Gained)
        {
            using var history = Statements.Use(RecordHistorySql);
            history.Bind(1, playerId).Bind(2, at).Bind(3, ProgressHistoryEntry.AwaySource).Bind(4, away.HistoryText).Execute();
        }
        return away.Progress;
    }

    private static DateTimeOffset FromMilliseconds(long milliseconds) => DateTimeOffset.FromUnixTimeMilliseconds(milliseconds);

    /// <inheritdoc />
    public async Task<bool> AdmitsAsync(string deviceId, string? secretHash, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        var stored = (await connection.QueryAsync<string?>(
            "SELECT device_secret_hash FROM players WHERE device_id = @deviceId;", new { deviceId })).ToList();
        return stored.Count == 0 || SignInRequest.Admits(stored[0], secretHash);
    }

    /// <inheritdoc />
    public Task<PlayerSession?> FindSessionAsync(string tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        sessions.FindAsync(tokenHash, now, async () =>
        {
            await using var connection = await OpenAsync(cancellationToken);
            var row = await connection.QuerySingleOrDefaultAsync<(long PlayerId, string DeviceId, long ExpiresAt)?>("""
                SELECT t.player_id, p.device_id, t.expires_at FROM tokens t JOIN players p ON p.id = t.player_id
                WHERE t.token_hash = @tokenHash;
                """, new { tokenHash });
            return row is { } r ? new PlayerSession(r.PlayerId, r.DeviceId, DateTimeOffset.FromUnixTimeMilliseconds(r.ExpiresAt)) : null;
        });

    /// <inheritdoc />
    public Task<PlayerRecord?> GetPlayerAsync(long playerId, CancellationToken cancellationToken = default) =>
        ReadPlayerAsync(PlayerByIdSql, new { playerId }, cancellationToken);

    /// <inheritdoc />
    public Task<PlayerRecord?> FindPlayerByDeviceIdAsync(string deviceId, CancellationToken cancellationToken = default) =>
        ReadPlayerAsync($"SELECT {PlayerColumns} FROM players WHERE device_id = @deviceId;", new { deviceId }, cancellationToken);

    /// <inheritdoc />
    public Task<PlayerRecord?> FindPlayerByReferralCodeAsync(string referralCode, CancellationToken cancellationToken = default) =>
        ReadPlayerAsync($"SELECT {PlayerColumns} FROM players WHERE referral_code = @referralCode;", new { referralCode }, cancellationToken);

    /// <inheritdoc />
    public Task<PlayerProgress> SyncProgressAsync(long playerId, ProgressUpdate update, DateTimeOffset at, CancellationToken cancellationToken = default) =>
        WriteAsync((_, _) => StoreProgress(playerId, update, ProgressHistoryEntry.SyncSource, at.ToUnixTimeMilliseconds()),
            cancellationToken);

    /// <inheritdoc />
    public async Task<IReadOnlyList<ProgressHistoryEntry>> GetProgressHistoryAsync(long playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<(long Id, long PlayerId, long RecordedAt, string Source, string Prefs)>(
            "SELECT id, player_id, recorded_at, source, prefs FROM progress_history WHERE player_id = @playerId ORDER BY id;", new { playerId });
        return rows.Select(r => new ProgressHistoryEntry(r.Id, r.PlayerId, DateTimeOffset.FromUnixTimeMilliseconds(r.RecordedAt), r.Source, r.Prefs)).ToList();
    }

    /// <inheritdoc />
    public Task<HistoryPruning> PruneHistoryAsync(
        int keepLatest, int budget, HistoryPosition from, DateTimeOffset changedSince, CancellationToken cancellationToken = default) =>
        WriteAsync((c, t) => HistorySlice.Prune(new SqliteHistoryRows(c, t), keepLatest, budget, from, changedSince), cancellationToken);

    /// <inheritdoc />
    public Task<ReferrerOutcome> SetReferrerAsync(long playerId, string referralCode, DateTimeOffset at, CancellationToken cancellationToken = default) =>
        WriteAsync((c, t) =>
        {
            var referrerId = c.ExecuteScalar<long?>("SELECT id FROM players WHERE referral_code = @referralCode;", new { referralCode }, t);
            var current = RequirePlayer(c, t, playerId);
            var chain = referrerId is null ? [] : c.Query<long>(ReferralQueries.ReferrerChain, new { referrerId }, t).ToList();
            var outcome = ReferralRules.Refer(playerId, referrerId, current.ReferrerId, chain);
            if (outcome != ReferrerOutcome.Accepted) return outcome;
            c.Execute("UPDATE players SET referrer_id = @referrerId, referred_at = @at WHERE id = @playerId;",
                new { referrerId, at = at.ToUnixTimeMilliseconds(), playerId }, t);
            return ReferrerOutcome.Accepted;
        }, cancellationToken);

    /// <inheritdoc />
    public async Task<ReferralSummary> GetReferralSummaryAsync(long playerId, ReferralPolicy policy, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return ReadSummary(connection, null, playerId, policy);
    }

    /// <inheritdoc />
    public Task<ClaimResult> ClaimRewardAsync(
        long playerId, ReferralReward reward, ReferralPolicy policy, DateTimeOffset at, CancellationToken cancellationToken = default) =>
        WriteAsync((c, t) =>
        {
            var row = RequirePlayer(c, t, playerId);
            var status = ReferralRules.Claim(ReadSummary(c, t, playerId, policy), reward, policy, at);
            if (status != ClaimStatus.Paid) return new ClaimResult(status, row.Progress);
            var when = at.ToUnixTimeMilliseconds();
            c.Execute("""
                INSERT INTO referral_claims (player_id, reward_id, requirement, amount, claimed_at)
                VALUES (@playerId, @Id, @Requirement, @Amount, @when);
                """, new { playerId, reward.Id, reward.Requirement, reward.Amount, when }, t);
            var progress = row.Progress with { Diamonds = row.Diamonds + reward.Amount };
            c.Execute("UPDATE players SET diamonds = @Diamonds, updated_at = @when WHERE id = @playerId;",
                new { progress.Diamonds, when, playerId }, t);
            return new ClaimResult(ClaimStatus.Paid, progress);
        }, cancellationToken);

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        // A held writer would never drain the queue.
        writesReleased.Set();
        writes.CompleteAdding();
        await Task.Run(writerThread.Join);
        checkpointer?.Dispose();
        writes.Dispose();
        writesReleased.Dispose();
        // Pooled connections keep the file open; release them so the file can be moved or deleted.
        using (var connection = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(connection);
    }

    /// <inheritdoc />
    public async Task<OperatorFigures> GetOperatorFiguresAsync(DateTimeOffset now, ReferralPolicy policy, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        var (players, today, week, referred, played) = await connection.QuerySingleAsync<(long, long, long, long, long)>(PlayerFiguresSql, new
        {
            today = OperatorFigures.DayStart(now).ToUnixTimeMilliseconds(),
            week = (now - TimeSpan.FromDays(7)).ToUnixTimeMilliseconds(),
            throws = policy.QualifyingThrows,
            playTime = (long)policy.QualifyingPlayTime.TotalMilliseconds,
        });
        var minutes = await connection.QueryAsync<(long, long)>(SyncsPerMinuteSql, new { from = OperatorFigures.ChartStart(now).ToUnixTimeMilliseconds() });
        var (claims, diamonds) = await connection.QuerySingleAsync<(long, double)>("SELECT COUNT(*), COALESCE(SUM(amount), 0.0) FROM referral_claims;");
        var pages = await connection.QuerySingleAsync<long>("SELECT page_count * page_size FROM pragma_page_count(), pragma_page_size();");
        var log = new FileInfo(DatabasePath + "-wal");
        return new OperatorFigures(players, today, week, OperatorFigures.PerMinute(minutes), referred, played, claims, diamonds,
            $"SQLite {DatabasePath}", pages + (log.Exists ? log.Length : 0));
    }

    private static ReferralSummary ReadSummary(SqliteConnection connection, SqliteTransaction? transaction, long playerId, ReferralPolicy policy)
    {
        var (referred, played) = connection.QuerySingle<(long, long)>(
            StandingSql, new { playerId, throws = policy.QualifyingThrows, playTime = (long)policy.QualifyingPlayTime.TotalMilliseconds }, transaction);
        var claims = connection.Query<(string RewardId, long Requirement, double Amount, long ClaimedAt)>(
            "SELECT reward_id, requirement, amount, claimed_at FROM referral_claims WHERE player_id = @playerId ORDER BY claimed_at, reward_id;",
            new { playerId }, transaction);
        return new ReferralSummary((int)referred, (int)played,
            claims.Select(c => new ReferralClaim(c.RewardId, (int)c.Requirement, c.Amount, DateTimeOffset.FromUnixTimeMilliseconds(c.ClaimedAt))).ToList());
    }

    /// <summary>
    /// Changes the values present in the update and appends the update to the history, or, when it would change no
    /// stored value, leaves the player and its history as they are; returns the whole progress either way.
    /// </summary>
    private PlayerProgress StoreProgress(long playerId, ProgressUpdate update, string source, long at)
    {
        using (var change = Statements.Use(UpdateProgressSql))
        {
            change.Bind(1, update.Money).Bind(2, update.Diamonds).Bind(3, update.Redeem).Bind(4, update.Energy)
                .Bind(5, update.HookLevel).Bind(6, update.ThreadLevel).Bind(7, at).Bind(8, playerId)
                .Bind(9, update.EnergyCap).Bind(10, update.RedeemCap);
            if (change.Step())
            {
                var changed = ReadProgress(change);
                // The row is changed by the first step; the rest ends the statement.
                change.Execute();
                using var history = Statements.Use(RecordHistorySql);
                history.Bind(1, playerId).Bind(2, at).Bind(3, source).Bind(4, update.Text).Execute();
                return changed;
            }
        }
        using var current = Statements.Use(ProgressSql);
        return current.Bind(1, playerId).Step() ? ReadProgress(current) : throw new KeyNotFoundException($"No player has the id {playerId}.");
    }

    /// <summary>The progress of a row of the six progress columns, in their order.</summary>
    private static PlayerProgress ReadProgress(PreparedStatement row) =>
        new(row.Double(0), row.Double(1), row.Double(2), (int)row.Int64(3), (int)row.Int64(4), (int)row.Int64(5));

    /// <summary>The statements of the writer connection; only the writer loop runs them, while it holds the connection.</summary>
    private WriterStatements Statements => statements ?? throw new InvalidOperationException("Statements run on the writer connection only.");

    /// <summary>The player of a query of one player's <see cref="PlayerColumns"/>, or null; on a connection of its own.</summary>
    private async Task<PlayerRecord?> ReadPlayerAsync(string sql, object values, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return (await connection.QuerySingleOrDefaultAsync<PlayerRow>(sql, values))?.ToRecord();
    }

    /// <summary>The player with this id, read inside a write.</summary>
    /// <exception cref="KeyNotFoundException">No player has the id.</exception>
    private static PlayerRow RequirePlayer(SqliteConnection connection, SqliteTransaction transaction, long playerId) =>
        connection.QuerySingleOrDefault<PlayerRow>(PlayerByIdSql, new { playerId }, transaction)
            ?? throw new KeyNotFoundException($"No player has the id {playerId}.");

    /// <summary>A player row of a statement that starts with <see cref="PlayerColumns"/>.</summary>
    private static PlayerRow ReadPlayer(PreparedStatement row) => new()
    {
        Id = row.Int64(0),
        DeviceId = row.Text(1)!,
        CustomerId = row.Text(2)!,
        ReferralCode = row.Text(3)!,
        ReferrerId = row.IsNull(4) ? null : row.Int64(4),
        DeviceModel = row.Text(5),
        DeviceName = row.Text(6),
        DeviceType = row.Text(7),
        Money = row.Double(8),
        Diamonds = row.Double(9),
        Redeem = row.Double(10),
        Energy = row.Int64(11),
        HookLevel = row.Int64(12),
        ThreadLevel = row.Int64(13),
        CreatedAt = row.Int64(14),
    };

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Queues a write for the writer loop and waits for it. The task completes only after the COMMIT that holds
    /// the write, with its result, or with its own error or that of the failed COMMIT.
    /// </summary>
    private Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var write = new Write<T>(work);
        try
        {
            writes.Add(write, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteGameStore));
        }
        return write.Completion;
    }

    /// <summary>
    /// Keeps the writer loop from starting its next batch until the returned handle is disposed, so that a test
    /// can queue several writes and see them committed together.
    /// </summary>
    internal IDisposable HoldWrites()
    {
        writesReleased.Reset();
        return new WriteHold(writesReleased);
    }

    /// <summary>Called by the writer loop after each COMMIT with the number of writes its transaction held.</summary>
    internal Action<int>? BatchCommitted { get; set; }

    /// <inheritdoc />
    public int QueuedWrites => writes.Count;

    /// <inheritdoc />
    public BatchWritten? BatchWritten { get; set; }

    /// <summary>
    /// Takes every write queued at that moment, up to <see cref="MaxBatch"/>, and runs them as one batch: one commit
    /// costs more than a sync write's statements, so sharing it is what lets writes keep up with many clients.
    /// </summary>
    private void WriterLoop()
    {
        var batch = new List<Write>(MaxBatch);
        while (writes.TryTake(out var first, Timeout.Infinite))
        {
            writesReleased.Wait();
            batch.Add(first);
            while (batch.Count < MaxBatch && writes.TryTake(out var next)) batch.Add(next);
            RunBatch(batch);
            batch.Clear();
        }
        CloseWriter();
    }

    /// <summary>
    /// Runs the writes in one <c>BEGIN IMMEDIATE</c> transaction; when one of several fails, the batch is run again,
    /// each write in its own savepoint: a write that fails is rolled back to its savepoint and fails alone. Nothing is
    /// acknowledged before the COMMIT; when the transaction cannot be committed (or a savepoint cannot be rolled back) every write of the
    /// batch fails and none of them is kept.
    /// </summary>
    private void RunBatch(List<Write> batch)
    {
        var started = Stopwatch.GetTimestamp();
        SqliteTransaction? transaction = null;
        try
        {
            var connection = writer ??= OpenWriter();
            transaction = connection.BeginTransaction(deferred: false);
            if (!RunTogether(transaction, batch))
            {
                transaction = connection.BeginTransaction(deferred: false);
                foreach (var write in batch) RunInSavepoint(transaction, write);
            }
            transaction.Commit();
            transaction.Dispose();
        }
        catch (Exception failure)
        {
            Abandon(transaction, failure);
            foreach (var write in batch) write.Fail(failure);
            return;
        }
        // Told before the writes are acknowledged, so whoever awaits a write sees its batch counted.
        BatchCommitted?.Invoke(batch.Count);
        BatchWritten?.Invoke(batch.Count, Stopwatch.GetElapsedTime(started));
        var connectionFailed = false;
        foreach (var write in batch)
        {
            write.Acknowledge();
            connectionFailed |= write.Failure is SqliteException;
        }
        // A connection that reported an error is not trusted again, even when its transaction committed.
        if (connectionFailed) CloseWriter();
    }

    /// <summary>
    /// Rolls back a transaction that could not be committed. After an error of SQLite itself the connection is
    /// dropped instead, which rolls back whatever is still open on it.
    /// </summary>
    private void Abandon(SqliteTransaction? transaction, Exception failure)
    {
        if (failure is not SqliteException)
        {
            try
            {
                transaction?.Dispose();
                return;
            }
            catch (SqliteException)
            {
                // Fall through: the connection cannot even roll back.
            }
        }
        CloseWriter();
    }

    /// <summary>
    /// Runs the writes straight in the transaction, the common case in which none of them fails: a savepoint for each
    /// would cost two statements per write. When one of several fails, the transaction is rolled back and false
    /// returned, and the batch runs again with a savepoint per write. The error of a lone write is the batch's.
    /// </summary>
    private static bool RunTogether(SqliteTransaction transaction, List<Write> batch)
    {
        try
        {
            foreach (var write in batch) write.Run(transaction.Connection!, transaction);
            return true;
        }
        catch (Exception) when (batch.Count > 1)
        {
            transaction.Rollback();
            transaction.Dispose();
            return false;
        }
    }

    // The savepoint statements are prepared once, like those of a sign-in and a progress change.
    private void RunInSavepoint(SqliteTransaction transaction, Write write)
    {
        Execute($"SAVEPOINT {Savepoint};");
        try
        {
            write.Run(transaction.Connection!, transaction);
        }
        catch (Exception failure)
        {
            write.Failure = failure;
            // Throws when SQLite has already rolled back the whole transaction (a full disk, an I/O error): then
            // the batch fails as a whole.
            Execute($"ROLLBACK TO {Savepoint};");
        }
        Execute($"RELEASE {Savepoint};");
    }

    private void Execute(string sql)
    {
        using var statement = Statements.Use(sql);
        statement.Execute();
    }

    /// <summary>The one connection all writes of this store go through; used by the writer loop only.</summary>
    private SqliteConnection OpenWriter()
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            // Another process writing the same file makes this one wait instead of failing at once. With write-ahead
            // logging, NORMAL syncs at checkpoints only: a crash of the process loses nothing committed. The
            // checkpointer thread copies the log back as it grows; the writer's own checkpoint, rare at this
            // threshold, finds most pages copied already, and completing it lets the log start over.
            connection.Execute($"PRAGMA busy_timeout = {busyMilliseconds}; PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 10000;");
            statements = new WriterStatements(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Drops the writer connection and its prepared statements; a connection that failed is not trusted again.</summary>
    private void CloseWriter()
    {
        statements?.Dispose();
        statements = null;
        writer?.Dispose();
        writer = null;
    }

    private sealed class WriteHold(ManualResetEventSlim released) : IDisposable
    {
        public void Dispose() => released.Set();
    }

    private abstract class Write
    {
        /// <summary>The write's own error, kept until the batch it belongs to is committed.</summary>
        public Exception? Failure { get; set; }

        /// <summary>Runs the work inside the batch's transaction and keeps its result; throws the work's error.</summary>
        public abstract void Run(SqliteConnection connection, SqliteTransaction transaction);

        /// <summary>After the COMMIT: completes the task with the kept result or the write's own error.</summary>
        public abstract void Acknowledge();

        /// <summary>The batch failed: completes the task with the write's own error, or else the batch's.</summary>
        public abstract void Fail(Exception batchFailure);
    }

    private sealed class Write<T>(Func<SqliteConnection, SqliteTransaction, T> work) : Write
    {
        private readonly TaskCompletionSource<T> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Completion => completion.Task;

        public override void Run(SqliteConnection connection, SqliteTransaction transaction) => result = work(connection, transaction);

        public override void Acknowledge()
        {
            if (Failure is null) completion.SetResult(result!);
            else completion.SetException(Failure);
        }

        public override void Fail(Exception batchFailure) => completion.TrySetException(Failure ?? batchFailure);
    }

    private sealed class PlayerRow
    {
        public long Id { get; set; }
        public string DeviceId { get; set; } = "";
        public string CustomerId { get; set; } = "";
        public string ReferralCode { get; set; } = "";
        public long? ReferrerId { get; set; }
        public string? DeviceModel { get; set; }
        public string? DeviceName { get; set; }
        public string? DeviceType { get; set; }
        public double Money { get; set; }
        public double Diamonds { get; set; }
        public double Redeem { get; set; }
        public long Energy { get; set; }
        public long HookLevel { get; set; }
        public long ThreadLevel { get; set; }
        public long CreatedAt { get; set; }

        public PlayerProgress Progress => new(Money, Diamonds, Redeem, (int)Energy, (int)HookLevel, (int)ThreadLevel);

        public PlayerRecord ToRecord() => new(
            Id, DeviceId, CustomerId, ReferralCode, ReferrerId, DeviceModel, DeviceName, DeviceType, Progress,
            DateTimeOffset.FromUnixTimeMilliseconds(CreatedAt));
    }
}
