/*
 * Runs one set of tests against whichever database a subclass supplies, covering sign-in and
 * device secrets, syncs and their history, pruning, referrals and claims, schema set-up, operator
 * figures and refills while away. xUnit makes a new instance for each test, InitializeAsync then
 * creates a database and opens Store on it, and DisposeAsync closes what Open handed out. Small
 * helpers build requests whose token hash, customer id and referral code derive from the device
 * name, and tests look them up by those derived names. Times are passed to the store as offsets
 * from T0, so expiry, daily caps and refills are tested without waiting.
 */
using System.Globalization;
using Deepcast.Server.Referrals;
using Deepcast.Server.Storage;
using Deepcast.Server.Tests.Support;

namespace Deepcast.Server.Tests.Storage;

/// <summary>
/// The behaviour every store must have, whatever database is behind it. Each database gets a subclass that
/// says how to make an empty database; every test starts from a new one.
/// </summary>
public abstract class GameStoreTests : IAsyncLifetime
{
    /// <summary>
    /// The time has a millisecond part, so a store that rounds to whole seconds fails the equality
    /// checks on creation and history times.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 3, 14, 15, 9, 26, 535, TimeSpan.Zero);

    // A referred player counts from its first throw, and nothing caps what its referrer is paid.
    private static readonly ReferralPolicy AnyThrow = new(1, TimeSpan.Zero, 0);
    /// <summary>
    /// Holds what Open returned, so DisposeAsync also closes the extra stores a test opens, even
    /// those whose initialization was refused.
    /// </summary>
    private readonly List<IGameStore> opened = [];

    /// <summary>The store on this test's database, initialized.</summary>
    protected IGameStore Store { get; private set; } = null!;

    /// <summary>The connection string of this test's database.</summary>
    protected string ConnectionString { get; private set; } = "";

    /// <summary>The provider name the store factory knows the database kind by.</summary>
    protected abstract string Provider { get; }

    /// <summary>Makes an empty database and returns its connection string.</summary>
    protected abstract string CreateDatabase();

    /// <summary>A connection string to a database that cannot be reached.</summary>
    protected abstract string UnreachableDatabase();

    /// <summary>The rows of the schema version table, in the order stored.</summary>
    protected abstract Task<IReadOnlyList<int>> ReadSchemaVersionsAsync();

    /// <summary>Runs one SQL statement on this test's database, outside any store.</summary>
    protected abstract Task ExecuteAsync(string sql);

    /// <inheritdoc />
    public virtual async Task InitializeAsync()
    {
        // Kept in the property because some tests open a second store on the same database.
        ConnectionString = CreateDatabase();
        Store = Open(ConnectionString);
        // Needed before the first use: an uninitialized database reports itself as not ready, as
        // the readiness test shows.
        await Store.InitializeAsync();
    }

    /// <inheritdoc />
    public virtual async Task DisposeAsync()
    {
        foreach (var store in opened)
        {
            await store.DisposeAsync();
        }
    }

    /// <summary>A new, not yet initialized store through the factory the server uses.</summary>
    protected IGameStore Open(string connectionString)
    {
        // The store is registered before anyone initializes it, so it is disposed even when a test
        // expects InitializeAsync to throw.
        var store = GameStoreProviders.Create(Provider, connectionString);
        opened.Add(store);
        return store;
    }

    /// <summary>
    /// Builds a sign-in for a device. The stored token hash is "{tokenHash}-{device}", so "old" for
    /// dev-1 and dev-2 gives the two tokens "old-dev-1" and "old-dev-2", and lookups must use the
    /// joined form. The customer id and referral code are offers that count only if the sign-in
    /// creates the player. Secret hashes are not set here; tests add them with a "with" expression.
    /// </summary>
    private static SignInRequest SignIn(
        string device, string tokenHash = "hash", DateTimeOffset? at = null, ProgressUpdate? pending = null,
        string? name = "Pixel", TimeSpan? lifetime = null)
    {
        // The lifetime counts from the sign-in's own time, so moving "at" moves the expiry along
        // with it.
        var when = at ?? T0;
        return new SignInRequest(device, "Model X", name, "Handheld", $"customer-{device}", $"code-{device}",
            PlayerProgress.Start(energy: 30), $"{tokenHash}-{device}", when + (lifetime ?? TimeSpan.FromDays(30)), pending, when);
    }

    /// <summary>
    /// Signs in at T0 with no secret, which leaves the device open to take one at a later sign-in.
    /// </summary>
    private async Task<long> NewPlayerAsync(string device) => (await Store.SignInAsync(SignIn(device))).Player.Id;

    // A friend of "referrer" who has made a throw, which takes one of the 30 energy a player starts with.
    private async Task NewFriendAsync(string device)
    {
        // A player named "referrer" must exist already, otherwise the code is unknown and the
        // assertion below fails.
        var id = await NewPlayerAsync(device);
        Assert.Equal(ReferrerOutcome.Accepted, await Store.SetReferrerAsync(id, "code-referrer", T0));
        // The fall from 30 to 29 is what counts as the throw, and it comes after the referral has
        // been accepted.
        await Store.SyncProgressAsync(id, new ProgressUpdate(Energy: 29, Text: """{"energy":"29"}"""), T0);
    }

    private Task<PlayerProgress> SyncAsync(long id, ProgressUpdate update, DateTimeOffset? at = null) => Store.SyncProgressAsync(id, update, at ?? T0);

    /// <summary>
    /// A first sign-in creates the player from the offered values and returns what a later read
    /// gives back.
    /// </summary>
    [Fact]
    public async Task A_new_device_becomes_a_player_with_the_start_progress()
    {
        var result = await Store.SignInAsync(SignIn("dev-1"));

        Assert.True(result.Created);
        var player = result.Player;
        Assert.Equal(("dev-1", "customer-dev-1", "code-dev-1", null), (player.DeviceId, player.CustomerId, player.ReferralCode, player.ReferrerId));
        Assert.Equal(("Model X", "Pixel", "Handheld"), (player.DeviceModel, player.DeviceName, player.DeviceType));
        Assert.Equal(PlayerProgress.Start(30), player.Progress);
        Assert.Equal(T0, player.CreatedAt);
        // Players compare by value, so this catches any field the sign-in answers differently from
        // what it stored.
        Assert.Equal(player, await Store.GetPlayerAsync(player.Id));
        // The start progress is not a change made by the game, so it leaves no history entry.
        Assert.Empty(await Store.GetProgressHistoryAsync(player.Id));
    }

    [Fact]
    public async Task A_returning_device_keeps_its_player_identity_and_progress_and_updates_its_description()
    {
        var first = (await Store.SignInAsync(SignIn("dev-1"))).Player;
        await Store.SyncProgressAsync(first.Id, new ProgressUpdate(Money: 120, HookLevel: 3, Text: """{"money":"120","hookLevel":"3"}"""), T0);

        // Offers another customer id, another referral code and a start of 5 energy. A known
        // device must ignore all three and take over only its new description and token.
        var again = SignIn("dev-1", tokenHash: "second", at: T0.AddHours(1), name: "Renamed") with
        {
            NewCustomerId = "other-customer",
            NewReferralCode = "other-code",
            StartProgress = PlayerProgress.Start(energy: 5),
        };
        var result = await Store.SignInAsync(again);

        Assert.False(result.Created);
        Assert.Equal((first.Id, "customer-dev-1", "code-dev-1"), (result.Player.Id, result.Player.CustomerId, result.Player.ReferralCode));
        Assert.Equal("Renamed", result.Player.DeviceName);
        // Energy is still 30, not the 5 offered, and the synced money and hook level have
        // survived.
        Assert.Equal(PlayerProgress.Start(30) with { Money = 120, HookLevel = 3 }, result.Player.Progress);
        Assert.Equal(first.CreatedAt, result.Player.CreatedAt);
        Assert.Equal(result.Player, await Store.GetPlayerAsync(first.Id));
        // The ignored code must not lead to the player either, or two codes would work for one
        // player.
        Assert.Null(await Store.FindPlayerByReferralCodeAsync("other-code"));
    }

    [Fact]
    public async Task Pending_values_of_a_sign_in_apply_over_the_stored_progress_and_enter_the_history()
    {
        var id = await NewPlayerAsync("dev-1");
        // Diamonds are synced first and left out of the pending values, to show that a sign-in
        // keeps what it does not mention.
        await Store.SyncProgressAsync(id, new ProgressUpdate(Diamonds: 7, Text: """{"diamonds":"7"}"""), T0);

        var pending = new ProgressUpdate(Money: 55.5, Energy: 12, Text: """{"money":"55.5","energy":"12"}""");
        var result = await Store.SignInAsync(SignIn("dev-1", at: T0.AddMinutes(1), pending: pending));

        var expected = PlayerProgress.Start(30) with { Money = 55.5, Diamonds = 7, Energy = 12 };
        Assert.Equal(expected, result.Player.Progress);
        Assert.Equal(expected, (await Store.GetPlayerAsync(id))!.Progress);
        var history = await Store.GetProgressHistoryAsync(id);
        // The sign-in's entry carries its own source, the text exactly as sent and the time of the
        // sign-in, and follows the earlier sync.
        Assert.Equal(
            [(ProgressHistoryEntry.SyncSource, """{"diamonds":"7"}""", T0), (ProgressHistoryEntry.SignSource, pending.Text, T0.AddMinutes(1))],
            history.Select(h => (h.Source, h.Prefs, h.RecordedAt)));
    }

    [Fact]
    public async Task A_sign_in_without_pending_values_writes_no_history()
    {
        var id = await NewPlayerAsync("dev-1");
        // An update without values is treated like no update at all.
        await Store.SignInAsync(SignIn("dev-1", pending: new ProgressUpdate()));

        Assert.Empty(await Store.GetProgressHistoryAsync(id));
    }

    /// <summary>
    /// The expiry itself is already too late: a token that lives two hours is found at 1:59:59 and
    /// refused at 2:00:00 and after.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    public async Task A_token_is_found_by_its_hash_only_until_it_expires(int secondsAfterExpiry, bool found)
    {
        var lifetime = TimeSpan.FromHours(2);
        var id = (await Store.SignInAsync(SignIn("dev-1", tokenHash: "h", lifetime: lifetime))).Player.Id;

        var now = T0 + lifetime + TimeSpan.FromSeconds(secondsAfterExpiry);
        var session = await Store.FindSessionAsync("h-dev-1", now);
        Assert.Equal(found ? new PlayerSession(id, "dev-1", T0 + lifetime) : null, session);
    }

    [Fact]
    public async Task A_new_sign_in_replaces_the_token_and_tokens_of_other_players_stay()
    {
        // Both devices use "old", which SignIn turns into different hashes, so replacing one token
        // can be told apart from deleting the other.
        var id = (await Store.SignInAsync(SignIn("dev-1", tokenHash: "old"))).Player.Id;
        var other = (await Store.SignInAsync(SignIn("dev-2", tokenHash: "old"))).Player.Id;
        await Store.SignInAsync(SignIn("dev-1", tokenHash: "new", at: T0.AddMinutes(5)));

        // Six minutes is far within the 30 days a token lives here, so the refusal can only come
        // from the replacement.
        Assert.Null(await Store.FindSessionAsync("old-dev-1", T0.AddMinutes(6)));
        Assert.Equal(id, (await Store.FindSessionAsync("new-dev-1", T0.AddMinutes(6)))?.PlayerId);
        Assert.Equal(other, (await Store.FindSessionAsync("old-dev-2", T0.AddMinutes(6)))?.PlayerId);
        Assert.Null(await Store.FindSessionAsync("unknown", T0));
    }

    [Fact]
    public async Task A_known_device_signs_in_only_with_its_secret_and_a_refused_sign_in_changes_nothing()
    {
        // No secret is presented, so the offered hash is stored and SecretIssued tells the caller
        // that the game must be given the new secret.
        var first = await Store.SignInAsync(SignIn("dev-1", tokenHash: "one") with { NewDeviceSecretHash = "secret-1" });
        Assert.True(first.Created && first.SecretIssued);

        // Null stands for a game that sends no secret at all, the other value for one that sends a
        // wrong secret.
        foreach (var presented in new[] { null, "secret-2" })
        {
            // The request brings a new name, a new token, pending money and a new secret, so each
            // thing a sign-in could write would show up below if the refusal came too late.
            var intruder = SignIn("dev-1", tokenHash: "two", at: T0.AddMinutes(1), name: "Intruder",
                pending: new ProgressUpdate(Money: 0, Text: """{"money":"0"}""")) with
            { DeviceSecretHash = presented, NewDeviceSecretHash = "secret-3" };
            await Assert.ThrowsAsync<DeviceSecretRefusedException>(() => Store.SignInAsync(intruder));
        }
        // After both refusals the player is unchanged, the owner's token still works and the
        // pending money is not in the history.
        Assert.Equal(first.Player, await Store.GetPlayerAsync(first.Player.Id));
        Assert.Equal(first.Player.Id, (await Store.FindSessionAsync("one-dev-1", T0.AddMinutes(2)))?.PlayerId);
        Assert.Empty(await Store.GetProgressHistoryAsync(first.Player.Id));

        // The right secret admits the owner; the further offer is not taken up, so SecretIssued is
        // false.
        var owner = await Store.SignInAsync(SignIn("dev-1", tokenHash: "three", at: T0.AddMinutes(3)) with
        {
            DeviceSecretHash = "secret-1",
            NewDeviceSecretHash = "secret-4",
        });
        Assert.Equal((first.Player.Id, false, false), (owner.Player.Id, owner.Created, owner.SecretIssued));
    }

    [Fact]
    public async Task A_device_without_a_secret_gets_the_new_one_at_its_next_sign_in_and_needs_it_afterwards()
    {
        // Stands for a player whose device has no secret stored yet.
        var id = await NewPlayerAsync("dev-1");

        // Nothing is presented, yet the sign-in succeeds because there is no stored secret to
        // compare with; the offer becomes the device's secret.
        var next = await Store.SignInAsync(SignIn("dev-1") with { NewDeviceSecretHash = "secret-1" });
        Assert.Equal((id, false, true), (next.Player.Id, next.Created, next.SecretIssued));

        // The same kind of request is now refused, since the device has a secret and this sign-in
        // does not present it.
        await Assert.ThrowsAsync<DeviceSecretRefusedException>(() => Store.SignInAsync(SignIn("dev-1") with { NewDeviceSecretHash = "secret-2" }));
        Assert.False((await Store.SignInAsync(SignIn("dev-1") with { DeviceSecretHash = "secret-1", NewDeviceSecretHash = "secret-3" })).SecretIssued);
    }

    [Fact]
    public async Task Whether_a_sign_in_would_be_let_in_is_read_without_writing_anything()
    {
        await Store.SignInAsync(SignIn("with-secret") with { NewDeviceSecretHash = "secret-1" });
        await NewPlayerAsync("secretless");

        // Task.WhenAll returns results in the order of its input, so the answers can be compared
        // by position although the calls overlap. A device with a stored secret is admitted with
        // that one alone; a device without one, or one never seen, is admitted with or without a
        // secret.
        Assert.Equal(
            [("with-secret", "secret-1", true), ("with-secret", "secret-2", false), ("with-secret", null, false),
                ("secretless", "secret-3", true), ("secretless", null, true), ("unknown", "secret-4", true), ("unknown", null, true)],
            await Task.WhenAll(new (string Device, string? Secret)[]
                {
                    ("with-secret", "secret-1"), ("with-secret", "secret-2"), ("with-secret", null),
                    ("secretless", "secret-3"), ("secretless", null), ("unknown", "secret-4"), ("unknown", null),
                }.Select(async c => (c.Device, c.Secret, await Store.AdmitsAsync(c.Device, c.Secret)))));
        // Asking about an unknown device must not create it.
        Assert.Null(await Store.FindPlayerByDeviceIdAsync("unknown"));
        // Only this sign-in ties the device to a secret, after which a request without one is no
        // longer admitted.
        await Store.SignInAsync(SignIn("secretless") with { DeviceSecretHash = "secret-3", NewDeviceSecretHash = "secret-3" });
        Assert.False(await Store.AdmitsAsync("secretless", null));
    }

    // A game that proposes its secret: the sign-in carries it and offers it as the one to store.
    private static SignInRequest Proposing(SignInRequest request, string secretHash) =>
        request with { DeviceSecretHash = secretHash, NewDeviceSecretHash = secretHash };

    [Fact]
    public async Task A_proposed_secret_is_kept_at_the_first_sign_in_admits_its_retry_and_no_other()
    {
        // The presented and the offered hash are the same, so the secret is stored but
        // SecretIssued is false: the game knows it already and need not be sent one.
        var first = await Store.SignInAsync(Proposing(SignIn("dev-1", tokenHash: "one"), "proposed-1"));
        Assert.Equal((true, false), (first.Created, first.SecretIssued));

        // The answer to the first sign-in never arrived: the game signs in again with the same secret.
        var retry = await Store.SignInAsync(Proposing(SignIn("dev-1", tokenHash: "two", at: T0.AddMinutes(1)), "proposed-1"));
        // The retry finds the same player instead of making a second one, which is what makes a
        // lost answer harmless for the game.
        Assert.Equal((first.Player.Id, false, false), (retry.Player.Id, retry.Created, retry.SecretIssued));
        // Read after the retry, so the comparison further down covers only what the refused
        // sign-ins might have changed.
        var owner = await Store.GetPlayerAsync(first.Player.Id);

        // One intruder proposes a secret of its own, the other presents none and only brings an
        // offer; both must fail against the stored secret.
        foreach (var intruder in new[]
        {
            Proposing(SignIn("dev-1", tokenHash: "three", name: "Intruder"), "proposed-2"),
            SignIn("dev-1", tokenHash: "three", name: "Intruder") with { NewDeviceSecretHash = "made-1" },
        })
        {
            await Assert.ThrowsAsync<DeviceSecretRefusedException>(() => Store.SignInAsync(intruder));
        }

        Assert.Equal(owner, await Store.GetPlayerAsync(first.Player.Id));
        // The retry's token stays in force, and the token of the refused sign-ins was never
        // stored.
        Assert.Equal(first.Player.Id, (await Store.FindSessionAsync("two-dev-1", T0.AddMinutes(2)))?.PlayerId);
        Assert.Null(await Store.FindSessionAsync("three-dev-1", T0.AddMinutes(2)));
    }

    [Fact]
    public async Task A_device_without_a_secret_keeps_the_one_it_proposes_and_needs_it_afterwards()
    {
        var id = await NewPlayerAsync("dev-1");

        // An existing player without a secret takes the proposed one, with neither Created nor
        // SecretIssued set.
        var next = await Store.SignInAsync(Proposing(SignIn("dev-1"), "proposed-1"));
        Assert.Equal((id, false, false), (next.Player.Id, next.Created, next.SecretIssued));

        // From here on the proposal is compared, not stored: another one is refused and the same
        // one still admits.
        await Assert.ThrowsAsync<DeviceSecretRefusedException>(() => Store.SignInAsync(Proposing(SignIn("dev-1"), "proposed-2")));
        Assert.Equal(id, (await Store.SignInAsync(Proposing(SignIn("dev-1"), "proposed-1"))).Player.Id);
    }

    [Fact]
    public async Task A_token_used_just_before_it_is_replaced_or_expires_is_refused_right_after()
    {
        var lifetime = TimeSpan.FromHours(1);
        var id = (await Store.SignInAsync(SignIn("dev-1", tokenHash: "old", lifetime: lifetime))).Player.Id;
        // Each lookup right after the other, as a game syncing several changes in a row makes them.
        Assert.Equal(id, (await Store.FindSessionAsync("old-dev-1", T0))?.PlayerId);
        // The same token is asked for at its expiry right after it was found, so a store that
        // remembers lookups must still compare the time.
        Assert.Null(await Store.FindSessionAsync("old-dev-1", T0 + lifetime));
        // A refusal for one time must not make the store forget the token: asked for an earlier
        // time, it is found again.
        Assert.Equal(id, (await Store.FindSessionAsync("old-dev-1", T0.AddMinutes(1)))?.PlayerId);

        await Store.SignInAsync(SignIn("dev-1", tokenHash: "new", at: T0.AddMinutes(2)));

        // Uses the very time of the replacing sign-in, so no grace period is allowed for the old
        // token.
        Assert.Null(await Store.FindSessionAsync("old-dev-1", T0.AddMinutes(2)));
        Assert.Equal(id, (await Store.FindSessionAsync("new-dev-1", T0.AddMinutes(2)))?.PlayerId);
    }

    [Fact]
    public async Task Lookups_racing_sign_ins_leave_only_the_last_token_accepted()
    {
        // Guards against a lookup that reads a token just before its replacement and leaves it
        // accepted afterwards, for instance in a cache.
        var id = await NewPlayerAsync("dev-1");
        using var done = new CancellationTokenSource();
        // Four loops ask for all twenty tokens over and over, so lookups fall before, during and
        // after each replacement.
        var lookups = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
                for (var i = 0; i < 20; i++) await Store.FindSessionAsync($"t{i}-dev-1", T0);
        })).ToList();
        // The sign-ins are awaited one by one, which makes t19 the last token for certain.
        for (var i = 0; i < 20; i++) await Store.SignInAsync(SignIn("dev-1", tokenHash: $"t{i}"));
        await done.CancelAsync();
        // Awaiting the loops brings up any exception they met and makes sure that no lookup is
        // still running during the checks.
        await Task.WhenAll(lookups);

        // Tokens t0 to t18 were each replaced by the next one and must stay refused.
        for (var i = 0; i < 19; i++) Assert.Null(await Store.FindSessionAsync($"t{i}-dev-1", T0));
        Assert.Equal(id, (await Store.FindSessionAsync("t19-dev-1", T0))?.PlayerId);
    }

    [Fact]
    public async Task A_sync_stores_the_values_it_carries_keeps_the_others_and_every_sync_is_in_the_history()
    {
        // The updates carry different subsets of the values; a value that is left out means "keep
        // what is stored", not zero.
        var id = await NewPlayerAsync("dev-1");
        var updates = new[]
        {
            new ProgressUpdate(Money: 10, Text: """{"money":"10"}"""),
            new ProgressUpdate(Money: 25, Energy: 29, Text: """{"money":"25","energy":"29"}"""),
            new ProgressUpdate(Diamonds: 3, Redeem: 0.25, ThreadLevel: 4, Text: """{"diamonds":"3","redeem":"0.25","threadLevel":"4"}"""),
            new ProgressUpdate(Money: 1e20, HookLevel: 2, Text: """{"money":"1E+20","hookLevel":"2"}"""),
        };

        var progress = new List<PlayerProgress>();
        for (var i = 0; i < updates.Length; i++)
        {
            // Each sync gets its own second, so the history check can match entries with their
            // times.
            progress.Add(await Store.SyncProgressAsync(id, updates[i], T0.AddSeconds(i)));
        }

        // Money and hook level come from the fourth update, diamonds, redeem and thread level from
        // the third, energy from the second. An amount of 1e20 does not fit a 64-bit integer, so
        // the store has to keep money as a floating-point number.
        var expectedLast = new PlayerProgress(1e20, 3, 0.25, 29, 2, 4);
        // The answer to the first sync already holds the full progress, with start values where
        // nothing was sent.
        Assert.Equal(PlayerProgress.Start(30) with { Money = 10 }, progress[0]);
        Assert.Equal(expectedLast, progress[^1]);
        Assert.Equal(expectedLast, (await Store.GetPlayerAsync(id))!.Progress);
        var history = await Store.GetProgressHistoryAsync(id);
        Assert.Equal(updates.Select((u, i) => (id, ProgressHistoryEntry.SyncSource, u.Text, T0.AddSeconds(i))),
            history.Select(h => (h.PlayerId, h.Source, h.Prefs, h.RecordedAt)));
        // Entry ids rise in the order the history is returned, so the order of applying can be
        // read from them.
        Assert.Equal(history.Select(h => h.Id).Order(), history.Select(h => h.Id));
    }

    [Fact]
    public async Task A_sync_or_sign_in_that_changes_no_stored_value_writes_no_history_and_still_answers_the_progress()
    {
        // The history records changes, not requests; this test sends the same values again by each
        // route.
        var id = await NewPlayerAsync("dev-1");
        var first = new ProgressUpdate(Money: 10, Text: """{"money":"10"}""");
        var stored = PlayerProgress.Start(30) with { Money = 10 };
        Assert.Equal(stored, await SyncAsync(id, first));

        // Each carries only values that are stored already.
        var unchanged = new[]
        {
            first,
            new ProgressUpdate(Money: 10, Energy: 30, HookLevel: 1, Text: """{"money":"10","energy":"30","hookLevel":"1"}"""),
            new ProgressUpdate(Diamonds: 0, Redeem: 0, ThreadLevel: 1, Text: """{"diamonds":"0","redeem":"0","threadLevel":"1"}"""),
        };
        // The syncs are still answered with the full progress, so a caller cannot mistake "nothing
        // changed" for a failure.
        foreach (var update in unchanged) Assert.Equal(stored, await SyncAsync(id, update, T0.AddMinutes(1)));
        // Pending values equal to the stored ones follow the same rule at sign-in.
        var signedIn = await Store.SignInAsync(SignIn("dev-1", at: T0.AddMinutes(2), pending: unchanged[1]));
        Assert.Equal(stored, signedIn.Player.Progress);
        // One changed value among stored ones is a change, kept as it came.
        var oneChanged = new ProgressUpdate(Money: 10, Energy: 29, Text: """{"money":"10","energy":"29"}""");
        // Money is unchanged in this update, yet the entry keeps the whole text as sent and not
        // just the part that differs.
        Assert.Equal(stored with { Energy = 29 }, await SyncAsync(id, oneChanged, T0.AddMinutes(3)));

        // Nothing is recorded for minutes 1 and 2, when only stored values were sent.
        Assert.Equal([(first.Text, T0), (oneChanged.Text, T0.AddMinutes(3))],
            (await Store.GetProgressHistoryAsync(id)).Select(h => (h.Prefs, h.RecordedAt)));
        Assert.Equal(stored with { Energy = 29 }, (await Store.GetPlayerAsync(id))!.Progress);
    }

    [Fact]
    public async Task Identical_syncs_of_many_players_at_once_leave_one_entry_each()
    {
        // Eight players each send the same update five times at once. Whichever of the five is
        // applied first changes the money, and the other four must find it stored already.
        var ids = new List<long>();
        for (var i = 0; i < 8; i++) ids.Add(await NewPlayerAsync($"dev-{i}"));

        // Sent together, so that a store writing several syncs in one statement gets changed and unchanged ones mixed.
        var results = await Task.WhenAll(ids.SelectMany(id => Enumerable.Range(0, 5).Select(_ => Task.Run(async () =>
            (id, await SyncAsync(id, new ProgressUpdate(Money: id, Text: $$"""{"money":"{{id}}"}""")))))));

        // All forty calls get the stored progress of their own player, whether or not they changed
        // it, so answers are not mixed up between players.
        Assert.All(results, r => Assert.Equal(PlayerProgress.Start(30) with { Money = r.id }, r.Item2));
        foreach (var id in ids)
            Assert.Equal([$$"""{"money":"{{id}}"}"""], (await Store.GetProgressHistoryAsync(id)).Select(h => h.Prefs));
    }

    [Fact]
    public async Task A_sync_of_an_unknown_player_fails_and_writes_nothing()
    {
        // One player exists, so an id 1000 higher belongs to nobody.
        var id = await NewPlayerAsync("dev-1");

        await Assert.ThrowsAsync<KeyNotFoundException>(() =>
            Store.SyncProgressAsync(id + 1000, new ProgressUpdate(Money: 1, Text: """{"money":"1"}"""), T0));

        // Reading an unknown player is no error: the history is empty and the player is null,
        // while a sync throws.
        Assert.Empty(await Store.GetProgressHistoryAsync(id + 1000));
        Assert.Null(await Store.GetPlayerAsync(id + 1000));
    }

    [Fact]
    public async Task Histories_of_players_are_kept_apart()
    {
        // The syncs of the two players alternate, so entries picked by position and not by player
        // would show up.
        var a = await NewPlayerAsync("dev-a");
        var b = await NewPlayerAsync("dev-b");
        await Store.SyncProgressAsync(a, new ProgressUpdate(Money: 1, Text: """{"money":"1"}"""), T0);
        await Store.SyncProgressAsync(b, new ProgressUpdate(Money: 2, Text: """{"money":"2"}"""), T0);
        await Store.SyncProgressAsync(a, new ProgressUpdate(Money: 3, Text: """{"money":"3"}"""), T0);

        Assert.Equal(["""{"money":"1"}""", """{"money":"3"}"""], (await Store.GetProgressHistoryAsync(a)).Select(h => h.Prefs));
        Assert.Equal(2, (await Store.GetPlayerAsync(b))!.Progress.Money);
    }

    [Fact]
    public async Task Referral_codes_are_found_by_exact_match()
    {
        // The device name has mixed case, which gives the code "code-AbC".
        var id = await NewPlayerAsync("AbC");

        Assert.Equal(id, (await Store.FindPlayerByReferralCodeAsync("code-AbC"))?.Id);
        // Other case, a trailing blank and the LIKE wildcard "%" must all miss, whatever text
        // comparison the database uses by default.
        Assert.Null(await Store.FindPlayerByReferralCodeAsync("code-abc"));
        Assert.Null(await Store.FindPlayerByReferralCodeAsync("code-AbC "));
        Assert.Null(await Store.FindPlayerByReferralCodeAsync("%"));
    }

    [Fact]
    public async Task A_player_is_referred_at_most_once_and_never_by_itself()
    {
        var referrer = await NewPlayerAsync("referrer");
        var other = await NewPlayerAsync("other");
        var friend = await NewPlayerAsync("friend");

        // The refused attempts come first, to show that they leave the player free to name a
        // referrer later.
        Assert.Equal(ReferrerOutcome.OwnCode, await Store.SetReferrerAsync(friend, "code-friend", T0));
        Assert.Equal(ReferrerOutcome.UnknownCode, await Store.SetReferrerAsync(friend, "code-nobody", T0));
        Assert.Null((await Store.GetPlayerAsync(friend))!.ReferrerId);

        Assert.Equal(ReferrerOutcome.Accepted, await Store.SetReferrerAsync(friend, "code-referrer", T0));
        // Repeating the accepted code has its own outcome, so a caller can tell a harmless retry
        // from an attempt to switch referrers.
        Assert.Equal(ReferrerOutcome.AlreadyReferredBySame, await Store.SetReferrerAsync(friend, "code-referrer", T0));
        Assert.Equal(ReferrerOutcome.AlreadyReferred, await Store.SetReferrerAsync(friend, "code-other", T0));

        Assert.Equal(referrer, (await Store.GetPlayerAsync(friend))!.ReferrerId);
        // The three attempts after acceptance or on other codes add nothing: one friend for the
        // referrer, none for the other player.
        Assert.Equal(1, (await Store.GetReferralSummaryAsync(referrer, AnyThrow)).ReferredCount);
        Assert.Equal(0, (await Store.GetReferralSummaryAsync(other, AnyThrow)).ReferredCount);
    }

    [Fact]
    public async Task The_referred_count_counts_distinct_players()
    {
        // Each friend names the referrer twice, so counting requests would give 6 where counting
        // players gives 3.
        var referrer = await NewPlayerAsync("referrer");
        foreach (var friend in new[] { "f1", "f2", "f3" })
        {
            var id = await NewPlayerAsync(friend);
            await Store.SetReferrerAsync(id, "code-referrer", T0);
            await Store.SetReferrerAsync(id, "code-referrer", T0);
        }

        var summary = await Store.GetReferralSummaryAsync(referrer, AnyThrow);
        Assert.Equal(3, summary.ReferredCount);
        Assert.Empty(summary.Claims);
    }

    [Fact]
    public async Task Only_referred_players_who_made_a_throw_count_toward_milestones()
    {
        var referrer = await NewPlayerAsync("referrer");
        var echo = await NewPlayerAsync("echo");
        var later = await NewPlayerAsync("later");
        foreach (var id in new[] { echo, later }) await Store.SetReferrerAsync(id, "code-referrer", T0);
        // The game writes its restored values straight back, and a refill raises the energy: neither is a throw.
        await SyncAsync(echo, new ProgressUpdate(Money: 0, Energy: 30, HookLevel: 1));
        // A rise from 30 to 31 is a refill. It also sets the level from which a later fall is
        // measured.
        await SyncAsync(later, new ProgressUpdate(Energy: 31));
        // The figures are referred, played and available: both friends are referred but neither
        // has thrown, so nothing can be claimed.
        Assert.Equal((2, 0, 0), Standing(await Store.GetReferralSummaryAsync(referrer, AnyThrow)));
        Assert.Equal(ClaimStatus.RequirementNotMet, (await Store.ClaimRewardAsync(referrer, new ReferralReward("one", 1, 5), AnyThrow, T0)).Status);

        // Throws made offline arrive as pending values of the next sign-in.
        var offline = await NewPlayerAsync("offline");
        // The referral has to come before the sign-in, because the fall in energy is carried by
        // that sign-in.
        await Store.SetReferrerAsync(offline, "code-referrer", T0);
        await Store.SignInAsync(SignIn("offline", pending: new ProgressUpdate(Energy: 28, Text: """{"energy":"28"}""")));
        // Energy falls from 31 to 30. A throw is a fall below the value stored before, so reaching
        // the start value again still counts.
        await SyncAsync(later, new ProgressUpdate(Energy: 30));
        // Played stays played when the energy has refilled.
        await SyncAsync(later, new ProgressUpdate(Energy: 31));
        // The players who count are "offline" and "later"; "echo" only wrote its start values
        // back.
        Assert.Equal((3, 2, 2), Standing(await Store.GetReferralSummaryAsync(referrer, AnyThrow)));
        Assert.Equal(ClaimStatus.Paid, (await Store.ClaimRewardAsync(referrer, new ReferralReward("one", 1, 5), AnyThrow, T0)).Status);

        static (int, int, int) Standing(ReferralSummary s) => (s.ReferredCount, s.PlayedCount, s.Available);
    }

    // A referred player's changes of energy, each "minute:energy" from the 30 it starts with, and whether it then
    // counts when three throws over two minutes are asked for.
    [Theory]
    [InlineData("three throws a minute apart", "0:29 1:28 2:27", true)]
    [InlineData("three throws within a minute", "0:29 0.5:28 1:27", false)]
    [InlineData("two throws ten minutes apart", "0:29 10:28", false)]
    [InlineData("three throws made offline arrive in one change, one more two minutes later", "0:27 2:26", true)]
    [InlineData("refills between the throws are no throws", "0:29 1:30 2:29 3:30", false)]
    [InlineData("values written back and refills are no throws", "0:30 5:31 10:32", false)]
    [InlineData("counted stays counted when the energy refills", "0:29 1:28 2:27 3:30 9:31", true)]
    public async Task A_referred_player_counts_once_it_has_made_enough_throws_over_enough_time(string because, string changes, bool counts)
    {
        // Asks for three throws and two minutes between them, with 0 for no daily cap. "0:27 2:26"
        // makes 3 + 1 = 4 throws over two minutes and counts; "0:29 0.5:28 1:27" makes three
        // within one minute and does not; "0:29 1:30 2:29 3:30" holds only two falls.
        var policy = new ReferralPolicy(3, TimeSpan.FromMinutes(2), 0);
        var referrer = await NewPlayerAsync("referrer");
        var friend = await NewPlayerAsync("friend");
        Assert.Equal(ReferrerOutcome.Accepted, await Store.SetReferrerAsync(friend, "code-referrer", T0));
        foreach (var change in changes.Split(' '))
        {
            // Parsed with the invariant culture so that "0.5" means half a minute on any machine.
            var (minute, energy) = (double.Parse(change.Split(':')[0], CultureInfo.InvariantCulture), int.Parse(change.Split(':')[1], CultureInfo.InvariantCulture));
            await SyncAsync(friend, new ProgressUpdate(Energy: energy, Text: $$"""{"energy":"{{energy}}"}"""), T0.AddMinutes(minute));
        }

        var summary = await Store.GetReferralSummaryAsync(referrer, policy);
        // Assert.True is used for its message, which names the failing row.
        Assert.True((counts ? 1 : 0) == summary.PlayedCount, because);
        // The claim must agree with the summary. It is made at minute 20, so the time of claiming
        // does not stand in for time spent playing.
        Assert.Equal(counts ? ClaimStatus.Paid : ClaimStatus.RequirementNotMet,
            (await Store.ClaimRewardAsync(referrer, new ReferralReward("one", 1, 5), policy, T0.AddMinutes(20))).Status);
    }

    [Fact]
    public async Task A_referrer_is_paid_at_most_the_daily_cap_in_any_24_hours_and_the_rest_later()
    {
        // Four friends cover the four rewards that are finally paid, so a refusal here is due to
        // the cap and not to a lack of friends.
        var referrer = await NewPlayerAsync("referrer");
        for (var i = 0; i < 4; i++) await NewFriendAsync($"friend-{i}");
        // The cap of 50 is set against rewards of 30, 30 and 20: the first two together exceed it,
        // while the first and the third meet it exactly.
        var policy = AnyThrow with { MaxPaidPerDay = 50 };
        var (first, second, third) = (new ReferralReward("first", 1, 30), new ReferralReward("second", 1, 30), new ReferralReward("third", 1, 20));

        Assert.Equal(ClaimStatus.Paid, (await Store.ClaimRewardAsync(referrer, first, policy, T0)).Status);
        // 30 + 30 = 60 is over the cap. The refusal pays nothing and leaves the reward open, since
        // it is paid a day later.
        var refused = await Store.ClaimRewardAsync(referrer, second, policy, T0.AddHours(1));
        Assert.Equal((ClaimStatus.DailyLimitReached, 30.0), (refused.Status, refused.Progress.Diamonds));
        // Up to the cap exactly.
        Assert.Equal(ClaimStatus.Paid, (await Store.ClaimRewardAsync(referrer, third, policy, T0.AddHours(2))).Status);
        // Once a day has passed since the first claim, only the third one's amount is within the last 24 hours.
        Assert.Equal(ClaimStatus.DailyLimitReached, (await Store.ClaimRewardAsync(referrer, second, policy, T0.AddDays(1).AddMilliseconds(-1))).Status);
        // Exactly 24 hours after the first claim its 30 no longer count: 20 + 30 = 50 fits, and
        // the balance becomes 30 + 20 + 30 = 80. One millisecond earlier the first claim still
        // counted.
        var paid = await Store.ClaimRewardAsync(referrer, second, policy, T0.AddDays(1));
        Assert.Equal((ClaimStatus.Paid, 80.0), (paid.Status, paid.Progress.Diamonds));
        // One worth more than the cap waits for a day with nothing else paid.
        var big = new ReferralReward("big", 1, 70);
        // A reward of 70 can never fit under 50, so it is let through only when the last 24 hours
        // hold no other payment; the second reward, paid on day one, blocks it until day two.
        Assert.Equal(ClaimStatus.DailyLimitReached, (await Store.ClaimRewardAsync(referrer, big, policy, T0.AddDays(2).AddMilliseconds(-1))).Status);
        Assert.Equal(ClaimStatus.Paid, (await Store.ClaimRewardAsync(referrer, big, policy, T0.AddDays(2))).Status);
        // Claims are listed in the order of payment, without the refused attempts.
        Assert.Equal(["first", "third", "second", "big"], (await Store.GetReferralSummaryAsync(referrer, policy)).Claims.Select(c => c.RewardId));
    }

    [Fact]
    public async Task A_referral_that_would_close_a_circle_is_refused()
    {
        var a = await NewPlayerAsync("a");
        var b = await NewPlayerAsync("b");
        var c = await NewPlayerAsync("c");

        // The links are a to b, then b to c. When b names a the circle has two players; when c
        // names a it runs a, b, c, a, so the check has to follow the whole chain and not just one
        // step.
        Assert.Equal(ReferrerOutcome.Accepted, await Store.SetReferrerAsync(a, "code-b", T0));
        Assert.Equal(ReferrerOutcome.Cycle, await Store.SetReferrerAsync(b, "code-a", T0));
        Assert.Equal(ReferrerOutcome.Accepted, await Store.SetReferrerAsync(b, "code-c", T0));
        Assert.Equal(ReferrerOutcome.Cycle, await Store.SetReferrerAsync(c, "code-a", T0));

        // A refused link is not stored, not even for a moment that a later read could see.
        Assert.Null((await Store.GetPlayerAsync(c))!.ReferrerId);
        // Only b counts for c; a is referred by b and does not count further up the chain.
        Assert.Equal(1, (await Store.GetReferralSummaryAsync(c, AnyThrow)).ReferredCount);
    }

    [Fact]
    public async Task Two_players_naming_each_other_at_once_do_not_both_succeed()
    {
        // The rounds repeat the race with fresh pairs, since one round may happen to run its two
        // calls one after the other.
        for (var round = 0; round < 8; round++)
        {
            var a = await NewPlayerAsync($"a{round}");
            var b = await NewPlayerAsync($"b{round}");
            var outcomes = await Task.WhenAll(
                Task.Run(() => Store.SetReferrerAsync(a, $"code-b{round}", T0)),
                Task.Run(() => Store.SetReferrerAsync(b, $"code-a{round}", T0)));
            // Exactly one link is made and the other is seen as closing the circle. If both calls
            // checked before either wrote, both would be accepted.
            Assert.Single(outcomes, o => o == ReferrerOutcome.Accepted);
            Assert.Single(outcomes, o => o == ReferrerOutcome.Cycle);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(1000)]
    public async Task Pruning_in_slices_of_any_size_keeps_the_latest_entries_and_the_last_of_each_earlier_day(int budget)
    {
        // Three kinds of history are set up: one long and recent, one last changed too long ago to
        // be visited, and one too short to have anything to prune.
        var pruned = await NewPlayerAsync("pruned");
        var untouched = await NewPlayerAsync("untouched");
        var small = await NewPlayerAsync("small");
        // Three entries on each of three days, then four more on the fourth.
        var times = Enumerable.Range(0, 3).SelectMany(day => Enumerable.Range(0, 3).Select(i => T0.Date.AddDays(day).AddHours(1 + i)))
            .Concat(Enumerable.Range(0, 4).Select(i => T0.Date.AddDays(3).AddHours(1 + i)))
            .ToList();
        // Money from 1: a player starts with none, and a sync that changes nothing is not kept.
        for (var i = 0; i < times.Count; i++)
            await SyncAsync(pruned, new ProgressUpdate(Money: i + 1, Text: $$"""{"money":"{{i + 1}}"}"""), new DateTimeOffset(times[i], TimeSpan.Zero));
        // All six entries share one time ten days before T0, so they also test that equal times
        // are ordered dependably.
        for (var i = 0; i < 6; i++)
            await SyncAsync(untouched, new ProgressUpdate(Money: i + 1, Text: $$"""{"money":"{{i + 1}}"}"""), T0.AddDays(-10));
        for (var i = 0; i < 2; i++)
            await SyncAsync(small, new ProgressUpdate(Money: i + 1, Text: $$"""{"money":"{{i + 1}}"}"""), T0);

        // Only players changed since the given time are visited; "untouched" last changed before it.
        var slices = await PassAsync(T0.AddDays(-1));
        // 13 entries less the 6 kept: money 1, 2, 4, 5, 7, 8 and 10 go. 10 goes because its day
        // ends with 13 and it is not among the latest three.
        Assert.Equal(13 - 6, slices.Sum(s => s.Deleted));
        // A slice never looks at more than its budget of players and entries.
        Assert.All(slices, s => Assert.InRange(s.Deleted, 0, budget));
        // The three players and the ten entries older than the latest three are looked at (the last step of a
        // player may look at its last older entry and find it done at once).
        Assert.InRange(slices.Count, (12 + budget - 1) / budget, 20);
        // Money 3, 6 and 9 end the first three days; 11, 12 and 13 are the latest three.
        Assert.Equal(["3", "6", "9", "11", "12", "13"], Money(await Store.GetProgressHistoryAsync(pruned)));
        // Still complete, because the pass started from a time after its last change.
        Assert.Equal(6, (await Store.GetProgressHistoryAsync(untouched)).Count);
        // With two entries and three to keep, nothing may go.
        Assert.Equal(["1", "2"], Money(await Store.GetProgressHistoryAsync(small)));

        // A second pass over the same players finds nothing left; one over all of them reaches "untouched" too.
        Assert.Equal(0, (await PassAsync(T0.AddDays(-1))).Sum(s => s.Deleted));
        // MinValue leaves out no player, so "untouched" loses its three oldest and the other two
        // histories lose nothing more.
        Assert.Equal(3, (await PassAsync(DateTimeOffset.MinValue)).Sum(s => s.Deleted));
        // All six on one day: the latest three stay.
        Assert.Equal(["4", "5", "6"], Money(await Store.GetProgressHistoryAsync(untouched)));
        Assert.Equal(["3", "6", "9", "11", "12", "13"], Money(await Store.GetProgressHistoryAsync(pruned)));

        // Makes one whole pass by handing the Next position of each slice to the following call
        // until it is null. The limit of 1000 slices turns a position that never ends into a
        // failed check instead of a hanging test.
        async Task<List<HistoryPruning>> PassAsync(DateTimeOffset since)
        {
            var done = new List<HistoryPruning>();
            HistoryPosition? position = HistoryPosition.Start;
            while (position is not null && done.Count < 1000)
            {
                done.Add(await Store.PruneHistoryAsync(keepLatest: 3, budget, position, since));
                position = done[^1].Next;
            }
            return done;
        }

        static IEnumerable<string> Money(IEnumerable<ProgressHistoryEntry> history) =>
            history.Select(h => (string)Newtonsoft.Json.Linq.JObject.Parse(h.Prefs)["money"]!);
    }

    /// <summary>
    /// The steps are timed by task sources: the pruner stops at the end of its first pass, the test
    /// takes its readings and lets it go on, and the test then waits for the end of the second
    /// pass.
    /// </summary>
    [Fact]
    public async Task A_pass_over_a_large_backlog_goes_in_slices_that_let_syncs_in_between_and_leaves_their_entries_to_the_next()
    {
        // All 400 entries lie within seven minutes of one day, so the rule that keeps the last of
        // each day can save only one of them.
        var id = await NewPlayerAsync("dev-1");
        const int Backlog = 400;
        for (var i = 1; i <= Backlog; i++)
            await SyncAsync(id, new ProgressUpdate(Money: i, Text: $$"""{"money":"{{i}}"}"""), T0.AddSeconds(i));
        // Filled by the pruner's callback; the test copies it while the pruner is held at the end
        // of the first pass.
        var slices = new List<HistoryPruning>();
        // Without the asynchronous option, completing the source could run the rest of the test
        // inside the pruner's callback.
        var firstPassDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var firstPassChecked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var secondPassDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The latest five entries are kept and a slice covers at most 30, so the backlog needs
        // many slices. The 10 ms interval brings the second pass soon after the first.
        var pruner = new ProgressHistoryPruner(Store, Microsoft.Extensions.Options.Options.Create(new ProgressHistoryOptions
        {
            KeepLatest = 5,
            EntriesPerSlice = 30,
            PruneInterval = TimeSpan.FromMilliseconds(10),
            SlicePause = TimeSpan.Zero,
        }), TestMetrics.For(Store), new ManualClock(T0), Microsoft.Extensions.Logging.Abstractions.NullLogger<ProgressHistoryPruner>.Instance)
        {
            // The pruner waits for this callback after a slice, which lets the test act at a known
            // point within a pass.
            SlicePruned = async slice =>
            {
                slices.Add(slice);
                // The pass waits here, between two of its writes: syncs go through, and the pass goes on after them.
                if (slices.Count == 3)
                {
                    for (var i = 1; i <= 10; i++)
                        await SyncAsync(id, new ProgressUpdate(Money: 10_000 + i, Text: $$"""{"money":"{{10_000 + i}}"}"""), T0.AddHours(1));
                }
                // A position to go on from means that the pass is not finished, so only its last
                // slice reaches the signals below.
                if (slice.Next is not null) return;
                // TrySetResult succeeds only the first time. The first pass therefore waits here
                // for the test's reading, while later passes just signal that they are done and
                // may do so repeatedly.
                if (firstPassDone.TrySetResult()) await firstPassChecked.Task;
                else secondPassDone.TrySetResult();
            },
        };

        await pruner.StartAsync(CancellationToken.None);
        // The time limit makes a pruner that never finishes fail the test instead of blocking it.
        await firstPassDone.Task.WaitAsync(TimeSpan.FromMinutes(1));
        // Copied before the pruner is released, because the second pass appends to the same list.
        var firstPass = slices.ToList();
        var afterFirst = Money(await Store.GetProgressHistoryAsync(id));
        // Released only after the history has been read; otherwise the second pass could remove
        // entries before the check.
        firstPassChecked.SetResult();
        await secondPassDone.Task.WaitAsync(TimeSpan.FromMinutes(1));
        // Stopped before the final reads, so no further pass runs alongside them.
        await pruner.StopAsync(CancellationToken.None);
        pruner.Dispose();

        // The backlog went in many small slices. The pass covered the entries that were there when it began: of those
        // only the newest stays, until a pass after it; the ten written while it ran are left to that pass too.
        Assert.InRange(firstPass.Count, Backlog / 30, Backlog);
        Assert.All(firstPass, s => Assert.InRange(s.Deleted, 0, 30));
        // Entry 400 alone remains of the backlog. The ten newer entries fill the latest five, so
        // being recent protects none of the old ones.
        Assert.Equal(Backlog - 1, firstPass.Sum(s => s.Deleted));
        Assert.Equal(["400", .. Enumerable.Range(10_001, 10).Select(m => m.ToString(System.Globalization.CultureInfo.InvariantCulture))], afterFirst);
        // The second pass sees 400 and the ten new entries, which all fall on one day. The latest
        // five stay; 400 and 10001 to 10005 go.
        Assert.Equal(["10006", "10007", "10008", "10009", "10010"], Money(await Store.GetProgressHistoryAsync(id)));
        // Pruning touches the history alone, so the current value is still that of the last sync.
        Assert.Equal(10_010, (await Store.GetPlayerAsync(id))!.Progress.Money);

        static IEnumerable<string> Money(IEnumerable<ProgressHistoryEntry> history) =>
            [.. history.Select(h => (string)Newtonsoft.Json.Linq.JObject.Parse(h.Prefs)["money"]!)];
    }

    [Fact]
    public async Task A_claim_pays_once_only_when_enough_referred_players_are_left()
    {
        // Three friends who have played are enough for "two" but not for "four".
        var referrer = await NewPlayerAsync("referrer");
        for (var i = 0; i < 3; i++)
        {
            await NewFriendAsync($"friend-{i}");
        }
        var two = new ReferralReward("two", 2, 50);
        var twoMore = new ReferralReward("two-more", 2, 80);
        var four = new ReferralReward("four", 4, 500);

        Assert.Equal(ClaimStatus.RequirementNotMet, (await Store.ClaimRewardAsync(referrer, four, AnyThrow, T0)).Status);
        // Paying uses up two friends and adds 50 diamonds to a balance of 0.
        var paid = await Store.ClaimRewardAsync(referrer, two, AnyThrow, T0.AddSeconds(1));
        Assert.Equal((ClaimStatus.Paid, 50.0), (paid.Status, paid.Progress.Diamonds));
        // A repeated claim gets a status of its own and the unchanged balance, so a retry after a
        // lost answer does no harm.
        var repeated = await Store.ClaimRewardAsync(referrer, two, AnyThrow, T0.AddSeconds(2));
        Assert.Equal((ClaimStatus.AlreadyClaimed, 50.0), (repeated.Status, repeated.Progress.Diamonds));

        // Two of the three referred players are used up by the first claim.
        Assert.Equal(ClaimStatus.RequirementNotMet, (await Store.ClaimRewardAsync(referrer, twoMore, AnyThrow, T0.AddSeconds(3))).Status);
        // One friend was left over, and this one makes two, enough for the second reward: 50 + 80
        // = 130.
        await NewFriendAsync("friend-3");
        var second = await Store.ClaimRewardAsync(referrer, twoMore, AnyThrow, T0.AddSeconds(4));
        Assert.Equal((ClaimStatus.Paid, 130.0), (second.Status, second.Progress.Diamonds));

        Assert.Equal(130, (await Store.GetPlayerAsync(referrer))!.Progress.Diamonds);
        var summary = await Store.GetReferralSummaryAsync(referrer, AnyThrow);
        // Four referred less 2 + 2 spent leaves 0 available; the referred count itself does not
        // shrink.
        Assert.Equal((4, 0), (summary.ReferredCount, summary.Available));
        // A claim keeps its requirement, amount and time, and neither the refused nor the repeated
        // claims appear.
        Assert.Equal([("two", 2, 50.0, T0.AddSeconds(1)), ("two-more", 2, 80.0, T0.AddSeconds(4))],
            summary.Claims.Select(c => (c.RewardId, c.Requirement, c.Amount, c.ClaimedAt)));
    }

    [Fact]
    public async Task A_claim_keeps_the_other_progress_values()
    {
        var referrer = await NewPlayerAsync("referrer");
        await NewFriendAsync("friend");
        // Sets values that a careless write of the whole progress would lose; the 4 diamonds show
        // that a reward is added, not assigned.
        await Store.SyncProgressAsync(referrer, new ProgressUpdate(Money: 900, Diamonds: 4, HookLevel: 5, Text: "{}"), T0);

        var result = await Store.ClaimRewardAsync(referrer, new ReferralReward("one", 1, 10), AnyThrow, T0);

        // 4 + 10 = 14 diamonds, with money, hook level and energy as they were.
        var expected = PlayerProgress.Start(30) with { Money = 900, Diamonds = 14, HookLevel = 5 };
        Assert.Equal(expected, result.Progress);
        Assert.Equal(expected, (await Store.GetPlayerAsync(referrer))!.Progress);
    }

    [Fact]
    public async Task Claims_racing_each_other_never_spend_the_same_referred_players_twice()
    {
        // Each reward costs one friend, so five friends allow five payments however many claims
        // compete.
        var referrer = await NewPlayerAsync("referrer");
        for (var i = 0; i < 5; i++)
        {
            await NewFriendAsync($"friend-{i}");
        }

        // Twenty different one-friend rewards, each claimed twice at once: five can be paid, each once.
        var rewards = Enumerable.Range(0, 20).Select(i => new ReferralReward($"r{i}", 1, 1 << i)).ToList();
        // Forty claims run at once, with both copies of a reward among them, so paying one twice
        // and spending one friend twice are tested together.
        var results = await Task.WhenAll(rewards.Concat(rewards).Select(r => Task.Run(() => Store.ClaimRewardAsync(referrer, r, AnyThrow, T0))));

        Assert.Equal(5, results.Count(r => r.Status == ClaimStatus.Paid));
        var summary = await Store.GetReferralSummaryAsync(referrer, AnyThrow);
        Assert.Equal(5, summary.Claims.Count);
        // The balance must match the recorded claims: a payment without a record, or a record
        // without a payment, would set them apart.
        Assert.Equal(summary.Claims.Sum(c => c.Amount), (await Store.GetPlayerAsync(referrer))!.Progress.Diamonds);
    }

    [Fact]
    public async Task Sign_ins_of_one_new_device_at_once_make_one_player()
    {
        // Sixteen sign-ins may all find the device unknown before one of them has stored it.
        var results = await Task.WhenAll(Enumerable.Range(0, 16)
            .Select(i => Task.Run(() => Store.SignInAsync(SignIn("dev-1", tokenHash: $"t{i}")))));

        Assert.Single(results.Select(r => r.Player.Id).Distinct());
        // One call creates the player; the others must carry on as returning sign-ins and not fail
        // on the duplicate device.
        Assert.Single(results, r => r.Created);
    }

    [Fact]
    public async Task Syncs_at_once_for_one_player_are_all_kept_in_the_history()
    {
        var id = await NewPlayerAsync("dev-1");

        // The values 1 to 40 all differ from the starting 0 and from one another, so each sync is
        // a change and must leave an entry.
        var results = await Task.WhenAll(Enumerable.Range(1, 40).Select(i =>
            Task.Run(() => Store.SyncProgressAsync(id, new ProgressUpdate(Money: i, Text: $$"""{"money":"{{i}}"}"""), T0))));

        var history = await Store.GetProgressHistoryAsync(id);
        // The order of concurrent syncs is not fixed, so both sides are sorted before they are
        // compared.
        Assert.Equal(Enumerable.Range(1, 40).Select(i => $$"""{"money":"{{i}}"}""").Order(StringComparer.Ordinal),
            history.Select(h => h.Prefs).Order(StringComparer.Ordinal));
        // The stored value is the one of the sync that was applied last, which is the last in the history.
        var last = history[^1].Prefs;
        Assert.Equal(last, $$"""{"money":"{{(await Store.GetPlayerAsync(id))!.Progress.Money}}"}""");
        // At least one caller was answered with the final value, as the sync applied last must be.
        Assert.Contains(results, r => $$"""{"money":"{{r.Money}}"}""" == last);
    }

    [Fact]
    public async Task Initializing_again_keeps_the_data_and_records_each_version_once()
    {
        var id = await NewPlayerAsync("dev-1");
        await Store.SyncProgressAsync(id, new ProgressUpdate(Money: 5, Text: """{"money":"5"}"""), T0);
        // Read before the store is initialized again, as the list that later starts must leave
        // unchanged.
        var before = await ReadSchemaVersionsAsync();

        // Initializes the same store twice, then a second store on the same database, as a
        // restarted server would.
        await Store.InitializeAsync();
        var restarted = Open(ConnectionString);
        await restarted.InitializeAsync();

        // Versions run from 1 without gaps or repeats, so a migration that records itself twice
        // shows up.
        Assert.Equal(Enumerable.Range(1, before.Count), before);
        Assert.Equal(before, await ReadSchemaVersionsAsync());
        Assert.Equal(5, (await restarted.GetPlayerAsync(id))!.Progress.Money);
        Assert.Single(await restarted.GetProgressHistoryAsync(id));
        Assert.True(await restarted.IsReadyAsync());
    }

    [Fact]
    public async Task A_database_of_a_newer_server_is_refused_and_left_alone()
    {
        var id = await NewPlayerAsync("dev-1");
        // One above the highest version known here, written straight to the table as a newer
        // server would leave it.
        var newer = (await ReadSchemaVersionsAsync()).Max() + 1;
        await ExecuteAsync($"INSERT INTO schema_version (version) VALUES ({newer})");

        // A new store is needed, because the check belongs to initialization and Store has already
        // been through it.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => Open(ConnectionString).InitializeAsync());

        // The message names the version found, which tells an operator why the server will not
        // start.
        Assert.Contains($"version {newer}", error.Message);
        // The higher version is still recorded and the player still readable, so the refusal did
        // not alter the database.
        Assert.Equal(newer, (await ReadSchemaVersionsAsync()).Max());
        Assert.NotNull(await Store.GetPlayerAsync(id));
    }

    [Fact]
    public async Task Stores_starting_at_once_on_a_new_database_migrate_it_once()
    {
        // The database made by InitializeAsync is migrated already, so the race needs another,
        // empty one.
        var fresh = CreateDatabase();
        // Moved to the new database as well, since the property stands for the database under test
        // when the versions are read.
        ConnectionString = fresh;
        var stores = Enumerable.Range(0, 4).Select(_ => Open(fresh)).ToList();

        await Task.WhenAll(stores.Select(s => Task.Run(() => s.InitializeAsync())));

        var versions = await ReadSchemaVersionsAsync();
        // Four starts must leave each version once; a second run of a migration would repeat a
        // number or make a start fail.
        Assert.Equal(Enumerable.Range(1, versions.Count), versions);
        // Needed because the comparison above also holds for an empty list.
        Assert.NotEmpty(versions);
    }

    [Fact]
    public async Task Readiness_needs_a_reachable_initialized_database()
    {
        Assert.True(await Store.IsReadyAsync());
        // An empty and an unreachable database both give false, not an exception, so a caller can
        // ask at any time.
        Assert.False(await Open(CreateDatabase()).IsReadyAsync());
        Assert.False(await Open(UnreachableDatabase()).IsReadyAsync());
    }
    [Fact]
    public async Task The_operator_figures_count_players_active_ones_the_hours_syncs_by_minute_referrals_and_the_size()
    {
        // Two hours after T0, so the set-up at T0 counts as activity today but its syncs lie
        // before the hour on the chart.
        var now = T0.AddHours(2);
        // The first minute of the chart; sync times measured from it fall into a known slot.
        var start = OperatorFigures.ChartStart(now);
        var referrer = await NewPlayerAsync("referrer");
        await NewFriendAsync("friend-played");
        var idle = await NewPlayerAsync("friend-idle");
        Assert.Equal(ReferrerOutcome.Accepted, await Store.SetReferrerAsync(idle, "code-referrer", T0));
        Assert.Equal(ClaimStatus.Paid, (await Store.ClaimRewardAsync(referrer, new ReferralReward("one", 1, 5), AnyThrow, T0)).Status);
        // Eight days back is outside the week, three days back is inside the week but not today.
        await Store.SignInAsync(SignIn("away-a-week", at: now.AddDays(-8)));
        await Store.SignInAsync(SignIn("away-three-days", at: now.AddDays(-3)));
        // The hour's syncs, in the order of their times as a server writes them; a sign-in's entry is no sync.
        var money = 0;
        // The times fall into slot 0, twice into slot 29 (29.2 and 29.8) and into slot 59, the
        // last one. Money rises with each sync so that none is dropped as unchanged.
        foreach (var at in new[] { start.AddSeconds(30), start.AddMinutes(29.2), start.AddMinutes(29.8), now.AddSeconds(-10) })
            await SyncAsync(referrer, new ProgressUpdate(Money: ++money, Text: $$"""{"money":"{{money}}"}"""), at);
        // Writes a history entry within the last minute, which slot 59 must not count because its
        // source is a sign-in.
        await Store.SignInAsync(SignIn("referrer", at: now.AddSeconds(-5), pending: new ProgressUpdate(Money: 99, Text: """{"money":"99"}""")));

        var figures = await Store.GetOperatorFiguresAsync(now, AnyThrow);

        // Five players in all. The referrer and its two friends were active today, and the one
        // away for three days makes four this week.
        Assert.Equal((5L, 3L, 4L), (figures.Players, figures.ActiveToday, figures.ActiveThisWeek));
        // Two are referred, one of them has thrown, and one claim paid 5 diamonds.
        Assert.Equal((2L, 1L, 1L, 5.0), (figures.Referred, figures.ReferredWhoPlayed, figures.ClaimsPaid, figures.DiamondsPaid));
        // The slots not set below must be 0, so a sync counted in the wrong minute fails the
        // comparison.
        var expected = new long[OperatorFigures.Minutes];
        expected[0] = 1;
        expected[29] = 2;
        expected[59] = 1;
        Assert.Equal(expected, figures.SyncsPerMinute);
        Assert.StartsWith(Provider == "sqlite" ? "SQLite" : "PostgreSQL", figures.Database);
        Assert.True(figures.DatabaseBytes > 4096, $"{figures.DatabaseBytes} bytes");
        // Counted with the stricter rule of a real server, the friend's single throw is not enough.
        Assert.Equal(0, (await Store.GetOperatorFiguresAsync(now, new ReferralPolicy(5, TimeSpan.FromMinutes(3), 0))).ReferredWhoPlayed);
    }

    // Energy to 10, one a minute; redeem 30 every 5 s while below 100.
    private static readonly RefillRules Refill = new(10, 60, 100, 30, 5);

    /// <summary>
    /// The caps travel with the update, while the full refill rules reach the store only through
    /// the sign-in in ComeBackAsync.
    /// </summary>
    private static ProgressUpdate Energy(int energy) =>
        new(Energy: energy, Text: $$"""{"energy":"{{energy}}"}""") { EnergyCap = Refill.EnergyCap, RedeemCap = Refill.RedeemCap };

    private static ProgressUpdate Redeem(double redeem) =>
        new(Redeem: redeem, Text: $$"""{"redeem":"{{redeem}}"}""") { EnergyCap = Refill.EnergyCap, RedeemCap = Refill.RedeemCap };

    // A player at the cap of 10 whose redeem amount is at its cap too, so that only energy moves.
    private async Task<long> PlayerAtTheCapsAsync(string device)
    {
        // The redeem amount starts at its cap of 100, so it gains nothing and a test sees energy
        // alone.
        var start = SignIn(device) with { StartProgress = PlayerProgress.Start(energy: 10) with { Redeem = 100 } };
        return (await Store.SignInAsync(start)).Player.Id;
    }

    /// <summary>
    /// Signs in the given number of seconds after T0 with the refill rules attached; these tests
    /// read the outcome from the result's Away.
    /// </summary>
    private Task<SignInResult> ComeBackAsync(string device, double seconds, ProgressUpdate? pending = null) =>
        Store.SignInAsync(SignIn(device, tokenHash: $"back-{seconds}", at: T0.AddSeconds(seconds), pending: pending) with { Refill = Refill });

    // Energy changes synced at "second:energy" from the cap of 10, then a sign-in at the given second: the energy it
    // finds and the seconds left of the step under way (-1: none, at the cap).
    [Theory]
    [InlineData("three steps after a throw from the cap, three came in", "0:2", 188, 5, 52)]
    [InlineData("a throw during a step leaves the step as it runs", "0:9 30:8", 60, 9, 60)]
    [InlineData("a refill starts the next step", "0:5 60:6", 100, 6, 20)]
    [InlineData("no step has ended yet", "0:2", 59, 2, 1)]
    [InlineData("energy stops at its cap", "0:2", 86_400, 10, -1)]
    [InlineData("a clock gone back gains nothing", "0:2", -3600, 2, 60)]
    public async Task Energy_refills_by_the_server_clock_while_away_from_the_step_under_way(
        string because, string changes, double signInSecond, int energy, double nextIn)
    {
        var id = await PlayerAtTheCapsAsync("dev-1");
        foreach (var change in changes.Split(' '))
        {
            // The pairs are "second:energy", applied in order. A fall stands for a throw and a
            // rise for a refill the game has made itself.
            var (second, value) = (double.Parse(change.Split(':')[0], CultureInfo.InvariantCulture), int.Parse(change.Split(':')[1], CultureInfo.InvariantCulture));
            await SyncAsync(id, Energy(value), T0.AddSeconds(second));
        }

        // From 2 energy at second 0, 188 seconds hold three full steps of 60: 2 + 3 = 5, and 8
        // seconds into the fourth leave 52. With "0:9 30:8" the step begun at 0 ends at 60 despite
        // the second throw, giving 9. With "0:5 60:6" the rise at 60 begins a step, so at second
        // 100 there are 20 left.
        var away = (await ComeBackAsync("dev-1", signInSecond)).Away!;

        Assert.True(energy == away.Progress.Energy, because);
        // The gain is stored, not just reported in the answer.
        Assert.Equal(energy, (await Store.GetPlayerAsync(id))!.Progress.Energy);
        // At the cap no step is running, so the time to the next energy is null and not zero.
        Assert.Equal(nextIn < 0 ? null : TimeSpan.FromSeconds(nextIn), away.NextEnergy);
        Assert.Equal(0, away.RedeemGained);
    }

    [Fact]
    public async Task What_came_in_while_away_is_kept_with_the_time_since_the_last_change_and_counted_once()
    {
        var id = await PlayerAtTheCapsAsync("dev-1");
        await SyncAsync(id, Energy(2), T0);

        // Three steps in 188 seconds raise 2 to 5, and the step under way began at second 180.
        var first = (await ComeBackAsync("dev-1", 188)).Away!;
        // Two seconds later the time away counts from the stored gain at 188, but the step still
        // counts from 180, so 50 seconds remain.
        var again = (await ComeBackAsync("dev-1", 190)).Away!;

        Assert.Equal((TimeSpan.FromSeconds(188), 3, true), (first.Away, first.EnergyGained, first.Gained));
        // Counted from the step under way, not again from the throw: the second sign-in finds nothing new.
        Assert.Equal((TimeSpan.FromSeconds(2), 0, 5, TimeSpan.FromSeconds(50)), (again.Away, again.EnergyGained, again.Progress.Energy, again.NextEnergy));
        // The gain enters the history under its own source with the new energy; the second sign-in
        // changed nothing and adds no entry.
        Assert.Equal(
            [(ProgressHistoryEntry.SyncSource, """{"energy":"2"}"""), (ProgressHistoryEntry.AwaySource, """{"energy":"5"}""")],
            (await Store.GetProgressHistoryAsync(id)).Select(h => (h.Source, h.Prefs)));
    }

    // The pending values a sign-in carries are what the player had when it left: applied first, they leave the step
    // as it ran, and the refill counts on from there.
    [Theory]
    [InlineData("the energy it last synced", 2, 5)]
    [InlineData("a throw made offline", 1, 4)]
    public async Task Pending_energy_of_a_sign_in_is_applied_before_the_refill_and_does_not_undo_it(string because, int pending, int energy)
    {
        var id = await PlayerAtTheCapsAsync("dev-1");
        await SyncAsync(id, Energy(2), T0);

        // Three steps are added after the pending value: 2 + 3 = 5, or 1 + 3 = 4. Applied the
        // other way round, the pending value would overwrite the refill and leave 2 or 1.
        var result = await ComeBackAsync("dev-1", 188, pending: Energy(pending));

        Assert.True(energy == result.Player.Progress.Energy, because);
        Assert.Equal(energy, (await Store.GetPlayerAsync(id))!.Progress.Energy);
    }

    [Fact]
    public async Task The_redeem_amount_builds_up_while_away_by_whole_steps_past_its_cap_and_a_redeem_from_the_cap_starts_again()
    {
        // Energy starts at its cap, so here only the redeem amount moves.
        var id = (await Store.SignInAsync(SignIn("dev-1") with { StartProgress = PlayerProgress.Start(energy: 10) })).Player.Id;

        // Twelve seconds hold two full steps of 5, which makes 2 × 30 = 60; the remaining 2
        // seconds add nothing.
        var twoSteps = (await ComeBackAsync("dev-1", 12)).Away!;
        var pastTheCap = (await ComeBackAsync("dev-1", 3600)).Away!;
        // Redeeming sets the amount to 0 from above its cap, so steps are counted from second 4000
        // and the time spent at the cap earns nothing.
        await SyncAsync(id, Redeem(0), T0.AddSeconds(4000));
        var afterRedeem = (await ComeBackAsync("dev-1", 4006)).Away!;

        Assert.Equal((60d, 60d), (twoSteps.Progress.Redeem, twoSteps.RedeemGained));
        // The cap is tested before each step, as the game does: 90 is below 100, so a fourth step makes 120.
        Assert.Equal((120d, 60d), (pastTheCap.Progress.Redeem, pastTheCap.RedeemGained));
        // Six seconds after the redeem hold one step, hence 30.
        Assert.Equal(30d, afterRedeem.Progress.Redeem);
        Assert.Equal(30d, (await Store.GetPlayerAsync(id))!.Progress.Redeem);
        // Confirms that a redeem gain is never reported as energy too.
        Assert.Equal(0, twoSteps.EnergyGained + pastTheCap.EnergyGained + afterRedeem.EnergyGained);
    }
}
