/*
 * Plays complete games against a real server on loopback and checks what crosses the wire, what
 * the device keeps and what a later run gets back. The usual path is to start a LoopbackServer,
 * build a LinkedGame on a LoopbackNetwork and a MemoryDevice, step frames with RunUntil, then read
 * the game's values and the recorded requests. A second LinkedGame on the same server and device
 * stands for the next start by the same player, and handing it the same key-value store also
 * carries over progress the server has not accepted yet. Game time moves only by frames, while
 * real answers are awaited between them.
 */
using System.Globalization;
using Deepcast.Engine.Input;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Storage;
using Deepcast.Game.Ads;
using Deepcast.Game.Referral;
using Deepcast.Game.Tests.Net.Support;
using Deepcast.Protocol;
using Deepcast.Testing;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Tests.Net;

/// <summary>The whole game against the real server on loopback: sign-in, settings, sync, outages and restarts.</summary>
public sealed class ServerLinkTests
{
    [Fact]
    public async Task A_new_device_signs_in_takes_the_servers_settings_and_never_shows_the_lost_screen()
    {
        // Disposal runs in reverse order of declaration: the game quits first, then the HTTP
        // client closes, and the server stops last.
        await using var server = await LoopbackServer.StartAsync();
        using var network = new LoopbackNetwork();
        var device = new MemoryDevice();
        using var game = new LinkedGame(server, device, network);

        // The check runs between frames, so even a brief flash of the lost screen during sign-in
        // fails the test.
        game.RunUntil(() => game.Client.IsSigned && game.SettingsRecords > 0, eachFrame: () => Assert.False(game.ScreenShown));

        Assert.Equal((1, 1, 0), (game.Signs, game.Connects, game.Disconnects));
        Assert.Equal(10, game.GameManager.Energy);
        Assert.Equal((1, 1), (game.GameManager.HookLevel, game.GameManager.ThreadLevel));
        Assert.False(string.IsNullOrEmpty(AdMediationHandler.Instance.CustomerId));
        Assert.StartsWith(server.FirstAddress + "/r/", ReferralManager.referralLink);

        // The first request has to be the sign-in, which carries no Authorization header because
        // the game has no token before it is answered.
        var sent = network.Sent.ToList();
        var sign = sent[0];
        Assert.Equal(("POST", server.FirstAddress + "/player/sign"), (sign.Method, sign.Url));
        Assert.DoesNotContain(sign.Headers, h => h.Key == "Authorization");
        Assert.Contains(new KeyValuePair<string, string>("Content-Type", "application/json"), sign.Headers);
        // Single also fails when the settings are fetched twice, not only when they are never
        // fetched.
        var settings = sent.Single(r => r.Url.EndsWith("/game/settings", StringComparison.Ordinal));
        Assert.Equal("GET", settings.Method);
        Assert.Null(settings.Body);
        Assert.DoesNotContain(settings.Headers, h => h.Key == "Content-Type");
        var bearer = settings.Headers.Single(h => h.Key == "Authorization").Value;
        Assert.StartsWith("Bearer ", bearer);
        var token = bearer["Bearer ".Length..];
        // A very short token could turn up in a log line by chance, so its length is checked
        // before the log is searched for it.
        Assert.True(token.Length > 8);
        Assert.DoesNotContain(game.LogLines, line => line.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(game.LogLines, line => line.Contains(ProtocolDefaults.PassPhrase, StringComparison.Ordinal));
        // The server hands a new device its secret at the first sign-in; it is kept, and never logged.
        Assert.False(string.IsNullOrEmpty(device.DeviceSecret));
        Assert.DoesNotContain(game.LogLines, line => line.Contains(device.DeviceSecret!, StringComparison.Ordinal));
        Assert.DoesNotContain(game.World.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public async Task Each_change_syncs_every_value_synced_so_far_and_a_second_start_restores_them()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var network = new LoopbackNetwork();
        var device = new MemoryDevice();
        using (var first = new LinkedGame(server, device, network))
        {
            first.RunUntilSignedIn();
            first.GameManager.Money = 2500;
            // Accepted counts the client's OnPrefsUpdate events, so the first sync is through
            // before further changes are made and prefs[0] holds money alone.
            first.RunUntil(() => first.Accepted == 1);
            first.GameManager.HookLevel = 3;
            first.GameManager.Energy = 6;
            first.GameManager.Energy = 6;
            // Three assignments give three more syncs, 1 + 3 = 4: setting energy to 6 a second
            // time is sent too, although the value is the same.
            first.RunUntil(() => first.Accepted == 4);

            var prefs = first.Syncs.Select(b => JObject.Parse((string)b[EnvelopeKeys.Prefs]!)).ToList();
            Assert.Equal(["money"], prefs[0].Properties().Select(p => p.Name));
            // Keys keep the order in which they were first changed, and a sync repeats the earlier
            // ones: the hookLevel sync carries money again.
            Assert.Equal(["money", "hookLevel"], prefs[1].Properties().Select(p => p.Name));
            Assert.Equal(["money", "hookLevel", "energy"], prefs[3].Properties().Select(p => p.Name));
            Assert.Equal(("2500", "3", "6"), ((string)prefs[3]["money"]!, (string)prefs[3]["hookLevel"]!, (string)prefs[3]["energy"]!));
            // Nothing is left for the next run once the server has accepted the last sync.
            Assert.Null(first.StoredPending);
        }

        // This run is passed no store from the first one, so the restored values have to come from
        // the server.
        using var second = new LinkedGame(server, device, network);
        second.RunUntilSignedIn();
        Assert.Equal(2500, second.GameManager.Money.ToDouble());
        Assert.Equal((3, 6), (second.GameManager.HookLevel, second.GameManager.Energy));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Fractions_and_amounts_from_ten_to_the_fifteenth_travel_in_plain_digits_under_any_culture(bool germanNumbers)
    {
        var before = CultureInfo.CurrentCulture;
        // Set before the server and the games start; the current culture flows with the async
        // context, so it still holds after the awaits below. Text made with the German format
        // would read "12,5" and fail the check for "12.5".
        CultureInfo.CurrentCulture = germanNumbers ? GermanNumbers() : CultureInfo.InvariantCulture;
        try
        {
            await using var server = await LoopbackServer.StartAsync();
            using var network = new LoopbackNetwork();
            var device = new MemoryDevice();
            using (var first = new LinkedGame(server, device, network))
            {
                first.RunUntilSignedIn();
                first.GameManager.Redeem = 12.5;
                // From 1e15 on, a double's default text switches to an exponent, "3E+15" here,
                // which the check for plain digits would refuse.
                first.GameManager.Money = 3e15;
                first.RunUntil(() => first.Accepted == 2);
                var prefs = JObject.Parse((string)first.Syncs[^1][EnvelopeKeys.Prefs]!);
                Assert.Equal("12.5", (string)prefs["redeem"]!);
                // 3e15 written out has 16 digits. The pattern fixes their number but not their
                // values, since the amount may be slightly off after conversion.
                Assert.Matches("^[0-9]{16}$", (string)prefs["money"]!);
            }

            using var second = new LinkedGame(server, device, network);
            second.RunUntilSignedIn();
            Assert.Equal(12.5, second.GameManager.Redeem.ToDouble());
            // The tolerance is one millionth of the amount, 3e9, for the same reason; the small
            // value above has to come back exactly.
            Assert.Equal(3e15, second.GameManager.Money.ToDouble(), 3e15 * 1e-6);
            Assert.Equal(0, second.Disconnects);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// de-DE's number format: a decimal comma and a dot between thousands. The build runs without culture data,
    /// so the format is put on a copy of the invariant culture.
    /// </summary>
    private static CultureInfo GermanNumbers()
    {
        // The invariant culture is read-only and setting its separators would throw, while a clone
        // can be changed.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.NumberFormat.NumberGroupSeparator = ".";
        // Proves that the copy really writes a decimal comma; otherwise the German case would pass
        // without testing anything.
        Assert.Equal("12,5", 12.5.ToString(culture));
        return culture;
    }

    [Fact]
    public async Task The_servers_settings_document_replaces_the_shipped_one()
    {
        // Starting from the default document keeps it complete, so only the two values changed
        // below differ from what the game ships with.
        var document = JObject.Parse(Deepcast.Protocol.Settings.DefaultGameSettings.Text);
        document["settings"]!["energy"]!["max"] = 7;
        document["settings"]!["seaColors"]![0]!["color"] = "#123456";
        var fishRecords = ((JArray)document["settings"]!["data"]!["Fishes props"]!).Count;
        // The random name keeps test runs that share the temp folder from overwriting each other's
        // file.
        var path = Path.Combine(Path.GetTempPath(), $"deepcast-settings-{Guid.NewGuid():N}.json");
        await File.WriteAllTextAsync(path, document.ToString());
        try
        {
            await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string?> { ["Deepcast:SettingsFile"] = path });
            using var network = new LoopbackNetwork();
            using var game = new LinkedGame(server, new MemoryDevice(), network);
            // Guards the wait below: if the shipped maximum were already 7, reaching 7 would not
            // show that the server's document was applied.
            Assert.NotEqual(7, game.GameManager.MaxEnergy);

            game.RunUntilSignedIn();
            game.RunUntil(() => game.GameManager.MaxEnergy == 7);

            // OnGetSettings is raised once per record of "Fishes props", not once per document, so
            // the counter has to equal the length of that array.
            Assert.Equal(fishRecords, game.SettingsRecords);
            Assert.Equal(Color.FromBytes(0x12, 0x34, 0x56), game.World.Game.Camera.BackgroundColor);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Money_earned_while_the_server_is_down_reaches_it_once_it_is_back_also_after_a_quit(bool quitDuringOutage)
    {
        await using var server = await LoopbackServer.StartAsync();
        using var network = new LoopbackNetwork();
        var device = new MemoryDevice();
        var store = new MemoryKeyValueStore();
        // Not a using variable, because the quit case replaces it with a second run; the finally
        // block disposes whichever run is current.
        var game = new LinkedGame(server, device, network, store);
        try
        {
            game.RunUntilSignedIn();
            await server.StopAsync();

            // The first change after the server went away finds it gone; the next one is not even sent.
            game.GameManager.Money = 4000;
            game.RunUntil(() => game.ScreenShown);
            // Neither a click in the sea nor the space bar casts behind the screen.
            var energy = game.GameManager.Energy;
            game.World.Click(new System.Numerics.Vector2(270, 450));
            game.World.Scene.TapKey(Key.Space);
            // Gives a cast thirty frames to begin; the unchanged energy is the sign that none did.
            game.World.Scene.RunFrames(30);
            Assert.Equal(energy, game.GameManager.Energy);
            game.GameManager.Money = 4500;
            game.GameManager.HookLevel = 2;
            // The two further changes do not report the loss again: one outage counts as one
            // disconnect.
            Assert.Equal(1, game.Disconnects);
            Assert.Contains("4500", game.StoredPending);

            if (quitDuringOutage)
            {
                game.Dispose();
                await server.StartAgainAsync();
                // The same store hands the unsent values to the new run. The restarted server may
                // listen on another port, but the game still uses the first address and the
                // network redirects its requests.
                game = new LinkedGame(server, device, network, store);
                game.RunUntilSignedIn();
            }
            else
            {
                await server.StartAgainAsync();
                // The screen's next retry signs in again.
                game.RunUntil(() => !game.ScreenShown && game.Client.IsSigned);
                Assert.Equal(1, game.Disconnects);
            }
            // The pending entry disappears only when the server has accepted the values, so this
            // wait shows that they arrived.
            game.RunUntil(() => game.StoredPending is null);
            Assert.Equal(4500, game.GameManager.Money.ToDouble());
        }
        finally
        {
            game.Dispose();
        }

        // Without the old store, this run can know 4500 and level 2 only from the server.
        using var elsewhere = new LinkedGame(server, device, network);
        elsewhere.RunUntilSignedIn();
        Assert.Equal(4500, elsewhere.GameManager.Money.ToDouble());
        Assert.Equal(2, elsewhere.GameManager.HookLevel);
    }

    [Fact]
    public async Task A_change_whose_sync_is_still_in_flight_when_the_game_quits_is_kept_for_the_next_start()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var network = new LoopbackNetwork();
        var device = new MemoryDevice();
        var store = new MemoryKeyValueStore();
        using (var game = new LinkedGame(server, device, network, store))
        {
            game.RunUntilSignedIn();
            // Waits out anything still pending from the sign-in, so that the entry checked below
            // comes from the new change.
            game.RunUntil(() => game.StoredPending is null);
            // The test steps no frame between this assignment and the quit, so the game has no
            // chance to take in the answer.
            game.GameManager.Money = 321;
            // Stored before the sync goes out, so that nothing depends on the quit.
            Assert.Contains("\"money\":\"321\"", game.StoredPending, StringComparison.Ordinal);
        }
        // Read straight from the store, since the game that wrote it is gone.
        Assert.Contains("\"money\":\"321\"", store.GetText("pendingPrefs"), StringComparison.Ordinal);

        using var next = new LinkedGame(server, device, network, store);
        next.RunUntilSignedIn();
        next.RunUntil(() => next.StoredPending is null);
        Assert.Equal(321, next.GameManager.Money.ToDouble());
    }

    [Fact]
    public async Task A_device_whose_first_sign_in_answer_was_lost_signs_in_as_that_player_at_the_next_start()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var network = new LoopbackNetwork { LoseAnswer = r => r.Url.EndsWith("/player/sign", StringComparison.Ordinal) };
        var device = new MemoryDevice();
        using (var first = new LinkedGame(server, device, network))
        {
            // Both conditions are needed: the screen shows that the game gave up on the answer,
            // and a filled Lost shows that the server had really sent one.
            first.RunUntil(() => first.ScreenShown && !network.Lost.IsEmpty);
            Assert.False(first.Client.IsSigned);
        }
        var lost = network.Lost.First();
        Assert.Equal(200, lost.Status);
        // The game never saw this answer, so the test deciphers the recorded one to learn which
        // player the server created.
        var created = JObject.Parse(AesHandler.Decrypt((string)JObject.Parse(lost.Body)["data"]!, ProtocolDefaults.PassPhrase));
        // The lost answer held no device secret, so the device is not missing one when it signs in
        // again.
        Assert.Null(created[EnvelopeKeys.DeviceSecret]);

        network.LoseAnswer = null;
        using var next = new LinkedGame(server, device, network);
        next.RunUntilSignedIn();

        // An equal customer id shows that the server found the player it had already created
        // instead of making a second one.
        Assert.Equal((string)created["customerId"]!, AdMediationHandler.Instance.CustomerId);
        Assert.Equal((1, 0), (next.Signs, next.Disconnects));
    }

    [Fact]
    public async Task A_game_killed_while_its_sync_is_in_flight_sends_the_change_at_the_next_start()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var network = new LoopbackNetwork();
        var device = new MemoryDevice();
        // A real folder is used because the values have to outlive the killed game and be read
        // back by a separate store.
        var folder = Path.Combine(Path.GetTempPath(), "deepcast-killed-" + Guid.NewGuid().ToString("N"));
        // Declared outside the try block so that the finally block can wait for its writes.
        FileKeyValueStore? restarted = null;
        try
        {
            var store = new FileKeyValueStore(folder, new Log(new MemoryLogSink()));
            var killed = new LinkedGame(server, device, network, store);
            killed.RunUntilSignedIn();
            killed.RunUntil(() => killed.StoredPending is null);
            // The syncs leave and the server takes them, but the game dies before it reads any answer, with no
            // quit and no flush. Their answers never reach it, however soon the server gives them: on a busy
            // machine the frame below can come after them.
            network.LoseAnswer = r => r.Url.EndsWith("/player/prefs", StringComparison.Ordinal);
            killed.GameManager.Money = 654;
            killed.GameManager.HookLevel = 2;
            killed.World.Scene.RunFrame();
            killed.Drop();
            // Waits for the writes the store has already been given, so that the next store does
            // not read the folder too early.
            store.WaitUntilWritten();
            network.LoseAnswer = null;
            // The number of sign-ins so far is also the index of the next one: after one sign-in,
            // the new run's first is at index 1.
            var signsBefore = network.Bodies("/player/sign", ProtocolDefaults.PassPhrase).Count;

            restarted = new FileKeyValueStore(folder, new Log(new MemoryLogSink()));
            using var next = new LinkedGame(server, device, network, restarted);
            next.RunUntilSignedIn();
            // The unsent values travel inside the sign-in request itself, ahead of any separate
            // sync.
            var sign = network.Bodies("/player/sign", ProtocolDefaults.PassPhrase)[signsBefore];
            var carried = JObject.Parse((string)sign[EnvelopeKeys.Prefs]!);
            Assert.Equal(("654", "2"), ((string)carried["money"]!, (string)carried["hookLevel"]!));
            next.RunUntil(() => next.StoredPending is null);
            Assert.Equal(654, next.GameManager.Money.ToDouble());
            Assert.Equal(2, next.GameManager.HookLevel);
        }
        finally
        {
            // The last run has quit by now but its writes may still be under way, and they must
            // end before the folder is deleted.
            restarted?.WaitUntilWritten();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_rejected_token_loses_the_connection_and_the_retry_signs_in_again()
    {
        // Drives the server's time only; the game keeps its own frame clock and does not notice
        // the jump.
        var clock = new ServerClock();
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string?> { ["Deepcast:TokenLifetime"] = "00:10:00" }, clock);
        using var network = new LoopbackNetwork();
        var device = new MemoryDevice();
        using (var game = new LinkedGame(server, device, network))
        {
            game.RunUntilSignedIn();
            // Eleven minutes against a lifetime of ten leaves the token expired by one minute, and
            // the next sync is the request that meets the refusal.
            clock.Advance(TimeSpan.FromMinutes(11));

            game.GameManager.Money = 700;
            game.RunUntil(() => game.ScreenShown);
            // The second sign-in is the retry's. Waiting for the pending entry to clear as well
            // ensures that the refused 700 was sent again and accepted.
            game.RunUntil(() => game.Signs == 2 && !game.ScreenShown && game.StoredPending is null);

            Assert.Equal((1, 2), (game.Disconnects, game.Connects));
        }

        using var again = new LinkedGame(server, device, network);
        again.RunUntilSignedIn();
        Assert.Equal(700, again.GameManager.Money.ToDouble());
    }

    [Fact]
    public void The_server_is_looked_for_only_once_the_first_frame_is_drawn()
    {
        // Starting the embedded server is a lot of work: the first picture must not wait for it.
        using var network = new LoopbackNetwork();
        var lookups = 0;
        // Never completed, so the lookup stays open and the test sees only when, and how often, it
        // is asked for.
        var found = new TaskCompletionSource<string>();
        var world = new Scene.SceneWorld(server: new Deepcast.Game.Scene.ServerLink
        {
            Locate = () =>
            {
                lookups++;
                return found.Task;
            },
            Http = network,
            Device = new MemoryDevice(),
        });
        try
        {
            // Building the world and drawing the first frame ask for nothing, the second frame
            // asks once, and the third does not ask again while the answer is outstanding.
            Assert.Equal(0, lookups);
            world.Frame();
            Assert.Equal(0, lookups);
            world.Frame();
            Assert.Equal(1, lookups);
            world.Frame();
            Assert.Equal(1, lookups);
        }
        finally
        {
            world.Dispose();
        }
    }

    [Fact]
    public async Task A_server_that_cannot_start_shows_the_lost_screen_says_why_and_each_retry_tries_again()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var network = new LoopbackNetwork();
        // Lookups 1 and 2 fail and the third gives the address, so the expected total is the first
        // try plus two retries.
        var attempts = 0;
        var world = new Scene.SceneWorld(server: new Deepcast.Game.Scene.ServerLink
        {
            Locate = () => ++attempts < 3
                ? Task.FromException<string>(new IOException("database is locked"))
                : Task.FromResult(server.FirstAddress),
            Http = network,
            Device = new MemoryDevice(),
        });
        try
        {
            var screen = world.Game.Disconnected!.SceneObject;
            world.RunUntil(() => screen.ActiveInHierarchy, 1f);
            Assert.Contains(world.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("database is locked", StringComparison.Ordinal));

            // Thirty seconds of game time leave room for both retries; between frames the real
            // answers are awaited, as LinkedGame does.
            world.RunUntil(() => Deepcast.Game.Net.ClientManager.Instance.IsSigned && !screen.ActiveInHierarchy, 30f, () => network.WaitForAnswers());
            Assert.Equal(3, attempts);
        }
        finally
        {
            world.Dispose();
        }
    }
}
