using Dapper;
using Microsoft.Data.Sqlite;

namespace Deepcast.Server;

/// <summary>
/// The store on one SQLite database file: write-ahead logging, so readers never wait for the writer, and every
/// write as one <c>BEGIN IMMEDIATE</c> transaction. Writers of this process queue on a gate instead of
/// spinning on the database lock; other processes on the same file wait through SQLite's busy timeout.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    private const string PlayerColumns = """
        id AS Id, device_id AS DeviceId, customer_id AS CustomerId, referral_code AS ReferralCode,
        referrer_id AS ReferrerId, device_model AS DeviceModel, device_name AS DeviceName, device_type AS DeviceType,
        money AS Money, diamonds AS Diamonds, redeem AS Redeem, energy AS Energy, hook_level AS HookLevel,
        thread_level AS ThreadLevel, created_at AS CreatedAt
        """;

    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);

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
        this.connectionString = builder.ToString();
        DatabasePath = Path.GetFullPath(builder.DataSource);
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
        await WriteAsync(async (c, t) =>
        {
            await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);", transaction: t);
            var version = await c.ExecuteScalarAsync<long?>("SELECT MAX(version) FROM schema_version;", transaction: t) ?? 0;
            if (version > SqliteSchema.CurrentVersion)
                throw new InvalidOperationException(
                    $"The database {DatabasePath} has schema version {version}, newer than this server's {SqliteSchema.CurrentVersion}.");
            for (var next = (int)version; next < SqliteSchema.CurrentVersion; next++)
            {
                await c.ExecuteAsync(SqliteSchema.Migrations[next], transaction: t);
                await c.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@version);", new { version = next + 1 }, t);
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
    public Task<SignInResult> SignInAsync(SignInRequest request, CancellationToken cancellationToken = default) =>
        WriteAsync(async (c, t) =>
        {
            var at = request.At.ToUnixTimeMilliseconds();
            var row = await c.QuerySingleOrDefaultAsync<PlayerRow>(
                $"SELECT {PlayerColumns} FROM players WHERE device_id = @DeviceId;", new { request.DeviceId }, t);
            var created = row is null;
            if (row is null)
            {
                var start = request.StartProgress;
                var id = await c.ExecuteScalarAsync<long>("""
                    INSERT INTO players (device_id, customer_id, referral_code, device_model, device_name, device_type,
                        money, diamonds, redeem, energy, hook_level, thread_level, created_at, updated_at)
                    VALUES (@DeviceId, @NewCustomerId, @NewReferralCode, @DeviceModel, @DeviceName, @DeviceType,
                        @Money, @Diamonds, @Redeem, @Energy, @HookLevel, @ThreadLevel, @at, @at)
                    RETURNING id;
                    """,
                    new
                    {
                        request.DeviceId, request.NewCustomerId, request.NewReferralCode, request.DeviceModel, request.DeviceName,
                        request.DeviceType, start.Money, start.Diamonds, start.Redeem, start.Energy, start.HookLevel, start.ThreadLevel, at,
                    }, t);
                row = new PlayerRow
                {
                    Id = id, DeviceId = request.DeviceId, CustomerId = request.NewCustomerId, ReferralCode = request.NewReferralCode,
                    Money = start.Money, Diamonds = start.Diamonds, Redeem = start.Redeem, Energy = start.Energy,
                    HookLevel = start.HookLevel, ThreadLevel = start.ThreadLevel, CreatedAt = at,
                };
            }
            else
            {
                await c.ExecuteAsync("""
                    UPDATE players SET device_model = @DeviceModel, device_name = @DeviceName, device_type = @DeviceType, updated_at = @at
                    WHERE id = @Id;
                    """, new { request.DeviceModel, request.DeviceName, request.DeviceType, at, row.Id }, t);
            }
            row.DeviceModel = request.DeviceModel;
            row.DeviceName = request.DeviceName;
            row.DeviceType = request.DeviceType;

            var progress = row.Progress;
            if (request.PendingProgress is { IsEmpty: false } pending)
            {
                progress = progress.With(pending);
                await StoreProgressAsync(c, t, row.Id, progress, pending, ProgressHistoryEntry.SignSource, at);
            }
            await c.ExecuteAsync("""
                INSERT INTO tokens (player_id, token_hash, issued_at, expires_at) VALUES (@Id, @TokenHash, @at, @expiresAt)
                ON CONFLICT (player_id) DO UPDATE SET token_hash = excluded.token_hash, issued_at = excluded.issued_at,
                    expires_at = excluded.expires_at;
                """, new { row.Id, request.TokenHash, at, expiresAt = request.TokenExpiresAt.ToUnixTimeMilliseconds() }, t);
            return new SignInResult(row.ToRecord() with { Progress = progress }, created);
        }, cancellationToken);

    /// <inheritdoc />
    public async Task<PlayerSession?> FindSessionAsync(string tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        var row = await connection.QuerySingleOrDefaultAsync<(long PlayerId, string DeviceId, long ExpiresAt)?>("""
            SELECT t.player_id, p.device_id, t.expires_at FROM tokens t JOIN players p ON p.id = t.player_id
            WHERE t.token_hash = @tokenHash AND t.expires_at > @now;
            """, new { tokenHash, now = now.ToUnixTimeMilliseconds() });
        return row is { } r ? new PlayerSession(r.PlayerId, r.DeviceId, DateTimeOffset.FromUnixTimeMilliseconds(r.ExpiresAt)) : null;
    }

    /// <inheritdoc />
    public async Task<PlayerRecord?> GetPlayerAsync(long playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        var row = await connection.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players WHERE id = @playerId;", new { playerId });
        return row?.ToRecord();
    }

    /// <inheritdoc />
    public async Task<PlayerRecord?> FindPlayerByReferralCodeAsync(string referralCode, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        var row = await connection.QuerySingleOrDefaultAsync<PlayerRow>(
            $"SELECT {PlayerColumns} FROM players WHERE referral_code = @referralCode;", new { referralCode });
        return row?.ToRecord();
    }

    /// <inheritdoc />
    public Task<PlayerProgress> SyncProgressAsync(long playerId, ProgressUpdate update, DateTimeOffset at, CancellationToken cancellationToken = default) =>
        WriteAsync(async (c, t) =>
        {
            var row = await c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players WHERE id = @playerId;", new { playerId }, t)
                ?? throw new KeyNotFoundException($"No player has the id {playerId}.");
            var progress = row.Progress.With(update);
            await StoreProgressAsync(c, t, playerId, progress, update, ProgressHistoryEntry.SyncSource, at.ToUnixTimeMilliseconds());
            return progress;
        }, cancellationToken);

    /// <inheritdoc />
    public async Task<IReadOnlyList<ProgressHistoryEntry>> GetProgressHistoryAsync(long playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<(long Id, long PlayerId, long RecordedAt, string Source, string Prefs)>(
            "SELECT id, player_id, recorded_at, source, prefs FROM progress_history WHERE player_id = @playerId ORDER BY id;", new { playerId });
        return rows.Select(r => new ProgressHistoryEntry(r.Id, r.PlayerId, DateTimeOffset.FromUnixTimeMilliseconds(r.RecordedAt), r.Source, r.Prefs)).ToList();
    }

    /// <inheritdoc />
    public Task<ReferrerOutcome> SetReferrerAsync(long playerId, string referralCode, DateTimeOffset at, CancellationToken cancellationToken = default) =>
        WriteAsync(async (c, t) =>
        {
            var referrerId = await c.ExecuteScalarAsync<long?>("SELECT id FROM players WHERE referral_code = @referralCode;", new { referralCode }, t);
            if (referrerId is null) return ReferrerOutcome.UnknownCode;
            if (referrerId == playerId) return ReferrerOutcome.OwnCode;
            var current = await c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players WHERE id = @playerId;", new { playerId }, t)
                ?? throw new KeyNotFoundException($"No player has the id {playerId}.");
            if (current.ReferrerId == referrerId) return ReferrerOutcome.AlreadyReferredBySame;
            if (current.ReferrerId is not null) return ReferrerOutcome.AlreadyReferred;
            await c.ExecuteAsync("UPDATE players SET referrer_id = @referrerId, referred_at = @at WHERE id = @playerId;",
                new { referrerId, at = at.ToUnixTimeMilliseconds(), playerId }, t);
            return ReferrerOutcome.Accepted;
        }, cancellationToken);

    /// <inheritdoc />
    public async Task<ReferralSummary> GetReferralSummaryAsync(long playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await ReadSummaryAsync(connection, null, playerId);
    }

    /// <inheritdoc />
    public Task<ClaimResult> ClaimRewardAsync(long playerId, ReferralReward reward, DateTimeOffset at, CancellationToken cancellationToken = default) =>
        WriteAsync(async (c, t) =>
        {
            var row = await c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players WHERE id = @playerId;", new { playerId }, t)
                ?? throw new KeyNotFoundException($"No player has the id {playerId}.");
            var summary = await ReadSummaryAsync(c, t, playerId);
            if (summary.HasClaimed(reward.Id)) return new ClaimResult(ClaimStatus.AlreadyClaimed, row.Progress);
            if (summary.Available < reward.Requirement) return new ClaimResult(ClaimStatus.RequirementNotMet, row.Progress);
            var when = at.ToUnixTimeMilliseconds();
            await c.ExecuteAsync("""
                INSERT INTO referral_claims (player_id, reward_id, requirement, amount, claimed_at)
                VALUES (@playerId, @Id, @Requirement, @Amount, @when);
                """, new { playerId, reward.Id, reward.Requirement, reward.Amount, when }, t);
            var progress = row.Progress with { Diamonds = row.Diamonds + reward.Amount };
            await c.ExecuteAsync("UPDATE players SET diamonds = @Diamonds, updated_at = @when WHERE id = @playerId;",
                new { progress.Diamonds, when, playerId }, t);
            return new ClaimResult(ClaimStatus.Paid, progress);
        }, cancellationToken);

    /// <inheritdoc />
    public ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; release them so the file can be moved or deleted.
        using (var connection = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(connection);
        writeGate.Dispose();
        return ValueTask.CompletedTask;
    }

    private static async Task<ReferralSummary> ReadSummaryAsync(SqliteConnection connection, SqliteTransaction? transaction, long playerId)
    {
        var referred = await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM players WHERE referrer_id = @playerId;", new { playerId }, transaction);
        var claims = await connection.QueryAsync<(string RewardId, long Requirement, double Amount, long ClaimedAt)>(
            "SELECT reward_id, requirement, amount, claimed_at FROM referral_claims WHERE player_id = @playerId ORDER BY claimed_at, reward_id;",
            new { playerId }, transaction);
        return new ReferralSummary((int)referred,
            claims.Select(c => new ReferralClaim(c.RewardId, (int)c.Requirement, c.Amount, DateTimeOffset.FromUnixTimeMilliseconds(c.ClaimedAt))).ToList());
    }

    private static Task StoreProgressAsync(
        SqliteConnection connection, SqliteTransaction transaction, long playerId, PlayerProgress progress, ProgressUpdate update, string source, long at) =>
        connection.ExecuteAsync("""
            UPDATE players SET money = @Money, diamonds = @Diamonds, redeem = @Redeem, energy = @Energy,
                hook_level = @HookLevel, thread_level = @ThreadLevel, updated_at = @at
            WHERE id = @playerId;
            INSERT INTO progress_history (player_id, recorded_at, source, prefs) VALUES (@playerId, @at, @source, @prefs);
            """,
            new
            {
                progress.Money, progress.Diamonds, progress.Redeem, progress.Energy, progress.HookLevel, progress.ThreadLevel,
                at, playerId, source, prefs = update.Text,
            }, transaction);

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            // Another process writing the same file makes this one wait instead of failing at once.
            await connection.ExecuteAsync("PRAGMA busy_timeout = 10000; PRAGMA synchronous = NORMAL;");
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    private async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, Task<T>> work, CancellationToken cancellationToken)
    {
        await writeGate.WaitAsync(cancellationToken);
        try
        {
            await using var connection = await OpenAsync(cancellationToken);
            await using var transaction = connection.BeginTransaction(deferred: false);
            var result = await work(connection, transaction);
            await transaction.CommitAsync(cancellationToken);
            return result;
        }
        finally
        {
            writeGate.Release();
        }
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
