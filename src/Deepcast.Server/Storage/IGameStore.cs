using Deepcast.Server.Referrals;

namespace Deepcast.Server.Storage;

/// <summary>
/// The server's durable state: players found by device id, their bearer tokens (only as hashes, with an
/// expiry), their progress values with the history of every accepted change, referral codes, who referred
/// whom, and paid referral claims.
/// </summary>
/// <remarks>
/// Each method is one business operation, and each writing method takes effect whole or not at all (a
/// transaction of its own, or a savepoint of its own in a transaction committed before it returns). Callers pass every point in time explicitly, so a store never
/// reads a clock. Implementations are safe for concurrent use by many requests and by several server
/// instances sharing one database.
/// </remarks>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Creates the schema, or migrates it to the current version, and records that version.</summary>
    Task InitializeAsync(CancellationToken cancellationToken = default);

    /// <summary>Writes queued for the database and not yet taken into a batch (the writer's queue).</summary>
    int QueuedWrites { get; }

    /// <summary>Told after each committed batch of writes (SQLite: every write; PostgreSQL: the progress syncs).</summary>
    BatchWritten? BatchWritten { get; set; }

    /// <summary>True when the database answers a trivial query; false (never a failure) when it does not.</summary>
    Task<bool> IsReadyAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Finds the player of the device or creates it with <see cref="SignInRequest.StartProgress"/>, updates
    /// the device description, applies the pending progress values (recording them in the history when they change
    /// a stored value), then adds what built up by <see cref="SignInRequest.Refill"/> from the stamps of the refill
    /// steps under way up to <see cref="SignInRequest.At"/> (<see cref="RefillClock"/>; in the history as "away"), and
    /// replaces the player's token by the given hash and expiry. A known device with a device
    /// secret must present it (<see cref="SignInRequest.Admits(string?)"/>); a new one, or one without, gets <see cref="SignInRequest.NewDeviceSecretHash"/>.
    /// </summary>
    /// <exception cref="DeviceSecretRefusedException">The device has a secret and the sign-in does not carry it; nothing changed.</exception>
    Task<SignInResult> SignInAsync(SignInRequest request, CancellationToken cancellationToken = default);

    /// <summary>
    /// Whether a sign-in of the device carrying a secret of <paramref name="secretHash"/> (null: none) would be let
    /// in, found by a read alone: for an unknown device, a device without a secret, or the device's secret.
    /// </summary>
    Task<bool> AdmitsAsync(string deviceId, string? secretHash, CancellationToken cancellationToken = default);

    /// <summary>The player whose current token has this hash and expires after <paramref name="now"/>; null otherwise.</summary>
    Task<PlayerSession?> FindSessionAsync(string tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>The player with this id, or null.</summary>
    Task<PlayerRecord?> GetPlayerAsync(long playerId, CancellationToken cancellationToken = default);

    /// <summary>The player of this device (exact match), or null.</summary>
    Task<PlayerRecord?> FindPlayerByDeviceIdAsync(string deviceId, CancellationToken cancellationToken = default);

    /// <summary>The player owning this referral code (exact match), or null.</summary>
    Task<PlayerRecord?> FindPlayerByReferralCodeAsync(string referralCode, CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores the values present in <paramref name="update"/>, keeps the others, and appends the update to the
    /// player's history; an update that would change no stored value changes nothing, the history included. Each
    /// energy below the stored one is a throw (a throw takes one): the player's throws are counted with the times of
    /// its first and latest, which decide when it counts toward its referrer's milestones (<see cref="ReferralPolicy"/>).
    /// A rise of energy or of the redeem amount, or a fall from its cap (<see cref="ProgressUpdate.EnergyCap"/>), starts
    /// a refill step at <paramref name="at"/>; a fall below the cap leaves the step under way, as the game's own does.
    /// Returns the progress after the change.
    /// </summary>
    /// <exception cref="KeyNotFoundException">No player has this id.</exception>
    Task<PlayerProgress> SyncProgressAsync(long playerId, ProgressUpdate update, DateTimeOffset at, CancellationToken cancellationToken = default);

    /// <summary>The player's progress changes still kept, oldest first.</summary>
    Task<IReadOnlyList<ProgressHistoryEntry>> GetProgressHistoryAsync(long playerId, CancellationToken cancellationToken = default);

    /// <summary>
    /// One slice of a pruning pass over the players changed at or after <paramref name="changedSince"/>, from
    /// <paramref name="from"/> on, in one short write that looks at no more than <paramref name="budget"/> players and
    /// history entries: each player keeps its newest <paramref name="keepLatest"/> entries and, of the older ones, the
    /// last of each day (UTC). A pass runs slices from <see cref="HistoryPosition.Start"/> until one returns no next
    /// position; other writes go between them.
    /// </summary>
    Task<HistoryPruning> PruneHistoryAsync(
        int keepLatest, int budget, HistoryPosition from, DateTimeOffset changedSince, CancellationToken cancellationToken = default);

    /// <summary>
    /// Records that the player arrived through the referral code of another player, as
    /// <see cref="ReferralRules.Refer"/> decides; repeating the same referrer changes nothing.
    /// </summary>
    Task<ReferrerOutcome> SetReferrerAsync(long playerId, string referralCode, DateTimeOffset at, CancellationToken cancellationToken = default);

    /// <summary>How many players this player referred, how many of them played as <paramref name="policy"/> asks, and the claims it has been paid.</summary>
    Task<ReferralSummary> GetReferralSummaryAsync(long playerId, ReferralPolicy policy, CancellationToken cancellationToken = default);

    /// <summary>
    /// The figures of the operator page at <paramref name="now"/>: players, active players, the syncs of each of the
    /// last 60 minutes (found from the newest history back, so the cost is that hour's entries), referral conversions
    /// as <paramref name="policy"/> counts them, and the database's size.
    /// </summary>
    Task<OperatorFigures> GetOperatorFiguresAsync(DateTimeOffset now, ReferralPolicy policy, CancellationToken cancellationToken = default);

    /// <summary>
    /// Pays a referral reward when <see cref="ReferralRules.Claim"/> says so: records the claim and adds its
    /// amount to the diamonds.
    /// </summary>
    Task<ClaimResult> ClaimRewardAsync(
        long playerId, ReferralReward reward, ReferralPolicy policy, DateTimeOffset at, CancellationToken cancellationToken = default);
}
