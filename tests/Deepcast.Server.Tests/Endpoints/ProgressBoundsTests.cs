/*
 * Checks which values the server stores and which it names as refused, both for values out of
 * bounds and for malformed ones. The tests put values into a client's envelope, post it as a sync
 * or a sign-in, and compare the answer with the player and history read straight from the store.
 * SyncAsync sends a single value, while SignedInWithStoredEnergyAsync writes energy through the
 * store to get above the cap. Each test case has its own server, so a new device starts without
 * history.
 */
using Deepcast.Protocol;
using Deepcast.Server.Storage;
using Deepcast.Server.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests.Endpoints;

/// <summary>
/// Synced values must lie within the served settings document (the built-in one has ten hook and ten line
/// levels and an energy cap of 10), and amounts within what the game holds. A value outside is refused by name;
/// the values beside it stand.
/// </summary>
public sealed class ProgressBoundsTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The rows straddle the upper bounds: level 10 passes and 11 does not, and energy passes at 0
    /// and 10 but not at 11. The long money value is the largest single-precision number written
    /// out, about 3.4028E+38, so 3.5E+38 lies just beyond it. Redeem is accepted at 1E+308, which
    /// still fits in a double.
    /// </summary>
    [Theory]
    [InlineData(PrefsKeys.HookLevel, "10", true)]
    [InlineData(PrefsKeys.HookLevel, "11", false)]
    [InlineData(PrefsKeys.HookLevel, "2147483647", false)]
    [InlineData(PrefsKeys.ThreadLevel, "10", true)]
    [InlineData(PrefsKeys.ThreadLevel, "11", false)]
    [InlineData(PrefsKeys.Energy, "10", true)]
    [InlineData(PrefsKeys.Energy, "0", true)]
    [InlineData(PrefsKeys.Energy, "11", false)]
    // Money and diamonds are held by the game in single precision: beyond its largest value they would not come back.
    [InlineData(PrefsKeys.Money, "340282346638528859811704183484516925440", true)]
    [InlineData(PrefsKeys.Money, "3.5E+38", false)]
    [InlineData(PrefsKeys.Money, "1E+308", false)]
    [InlineData(PrefsKeys.Diamonds, "3.5E+38", false)]
    [InlineData(PrefsKeys.Diamonds, "-1", false)]
    [InlineData(PrefsKeys.Redeem, "1E+308", true)]
    public async Task A_value_out_of_bounds_is_named_in_the_answer_and_changes_nothing(string key, string value, bool accepted)
    {
        var client = server.NewClient();
        await client.SignAsync();
        var player = (await server.Store.FindPlayerByDeviceIdAsync(client.DeviceId))!;

        var answer = await SyncAsync(client, key, value);

        var after = (await server.Store.GetPlayerAsync(player.Id))!;
        var history = await server.Store.GetProgressHistoryAsync(player.Id);
        // The sync as a whole succeeds even when its only value is refused; the refusal shows in a
        // member of its own.
        Assert.True((bool)answer["success"]!);
        if (accepted)
        {
            Assert.Null(answer[EnvelopeKeys.RefusedPrefs]);
            // A value that is stored already (a new player's energy is the cap) changes nothing to keep.
            Assert.Equal(after.Progress == player.Progress ? 0 : 1, history.Count);
            return;
        }
        // Comparing the whole list of names also rules out that a key which was not sent is
        // reported.
        Assert.Equal([key], ((JObject)answer[EnvelopeKeys.RefusedPrefs]!).Properties().Select(p => p.Name));
        Assert.Equal(player.Progress, after.Progress);
        Assert.Empty(history);
    }

    /// <summary>A value the game would never send, malformed: the key is named with why, and the values beside it stand.</summary>
    [Theory]
    [InlineData("gold", "5", "\"prefs\" has the unknown key \"gold\"")]
    [InlineData(PrefsKeys.Money, "-1", "\"prefs\".\"money\" is negative")]
    [InlineData(PrefsKeys.Money, "lots", "\"prefs\".\"money\" is not a finite number")]
    [InlineData(PrefsKeys.Money, "NaN", "\"prefs\".\"money\" is not a finite number")]
    [InlineData(PrefsKeys.Diamonds, "Infinity", "\"prefs\".\"diamonds\" is not a finite number")]
    [InlineData(PrefsKeys.Redeem, "1e400", "\"prefs\".\"redeem\" is not a finite number")]
    [InlineData(PrefsKeys.Money, "1,5", "\"prefs\".\"money\" is not a finite number")]
    [InlineData(PrefsKeys.Money, null, "\"prefs\".\"money\" is not a number")]
    [InlineData(PrefsKeys.HookLevel, "0", "\"prefs\".\"hookLevel\" is below 1")]
    [InlineData(PrefsKeys.ThreadLevel, "2.5", "\"prefs\".\"threadLevel\" is not a whole number")]
    [InlineData(PrefsKeys.Energy, "-1", "\"prefs\".\"energy\" is below 0")]
    public async Task A_malformed_value_is_refused_by_name_beside_the_values_that_stand(string key, string? value, string reason)
    {
        var client = server.NewClient();
        await client.SignAsync();
        var id = (await server.Store.FindPlayerByDeviceIdAsync(client.DeviceId))!.Id;
        // The companion value is diamonds, or money when diamonds is the key under test, so the
        // object never needs the same key twice. A null value is written as JSON null, which must
        // be refused as not a number.
        client.Envelope[EnvelopeKeys.Prefs] = new JObject { [PrefsKeys.Diamonds == key ? PrefsKeys.Money : PrefsKeys.Diamonds] = "7", [key] = value }
            .ToString(Newtonsoft.Json.Formatting.None);

        var answer = await client.PostAsync("/player/prefs");

        Assert.Equal(new JObject { [key] = reason }, answer[EnvelopeKeys.RefusedPrefs]);
        // The single entry comes from the companion's 7: a refused value must neither add an entry
        // nor keep its neighbour from being stored.
        Assert.Single(await server.Store.GetProgressHistoryAsync(id));
        // The object form of "prefs" is read the same way.
        client.Envelope[EnvelopeKeys.Prefs] = new JObject { [key] = value };
        Assert.Equal(new JObject { [key] = reason }, (await client.PostAsync("/player/prefs"))[EnvelopeKeys.RefusedPrefs]);
    }

    [Fact]
    public async Task Energy_above_the_cap_is_accepted_up_to_the_stored_energy()
    {
        // With 15 stored and a cap of 10, a sync of 15 passes and 16 is refused. Once 14 has been
        // stored, 15 is refused as well, so energy above the cap can be spent but not regained by
        // syncing.
        var (client, id) = await SignedInWithStoredEnergyAsync(15);

        Assert.Null((await SyncAsync(client, PrefsKeys.Energy, "15"))[EnvelopeKeys.RefusedPrefs]);
        Assert.Contains("is above 15", (string)(await SyncAsync(client, PrefsKeys.Energy, "16"))[EnvelopeKeys.RefusedPrefs]![PrefsKeys.Energy]!);
        Assert.Null((await SyncAsync(client, PrefsKeys.Energy, "14"))[EnvelopeKeys.RefusedPrefs]);
        // The bound follows the stored energy down.
        Assert.NotNull((await SyncAsync(client, PrefsKeys.Energy, "15"))[EnvelopeKeys.RefusedPrefs]);
        Assert.Equal(14, (await server.Store.GetPlayerAsync(id))!.Progress.Energy);
    }

    [Fact]
    public Task A_sign_in_with_a_value_out_of_bounds_signs_in_and_applies_the_others() => PartialRefusal.SignInAppliesTheValuesInBoundsAsync(server);

    [Fact]
    public Task A_sync_with_values_out_of_bounds_applies_the_others() => PartialRefusal.SyncAppliesTheValuesInBoundsAsync(server);

    [Fact]
    public async Task A_new_device_whose_every_pending_value_is_refused_is_created_as_new()
    {
        var client = server.NewClient();
        // One above the cap of 10, and the only value sent, so nothing is left to apply to the new
        // player.
        client.Envelope[EnvelopeKeys.Prefs] = "{\"energy\":\"11\"}";

        var answer = await client.SignAsync();

        // The sign-in still succeeds and the player has the starting energy of 10, not the refused
        // 11. The empty history below shows that creating a player adds no entry by itself.
        Assert.Equal(10, (int)answer[EnvelopeKeys.Prefs]![PrefsKeys.Energy]![PrefsKeys.Value]!);
        Assert.NotNull(answer[EnvelopeKeys.RefusedPrefs]![PrefsKeys.Energy]);
        var player = (await server.Store.FindPlayerByDeviceIdAsync(client.DeviceId))!;
        Assert.Empty(await server.Store.GetProgressHistoryAsync(player.Id));
    }

    [Fact]
    public async Task A_returning_sign_in_may_carry_the_stored_energy_above_the_cap()
    {
        // 12 is above the cap of 10, so this passes only if a sign-in takes the stored energy into
        // account as a sync does. Otherwise the game's own value would be refused when it came
        // back.
        var (client, _) = await SignedInWithStoredEnergyAsync(12);
        client.Envelope[EnvelopeKeys.Prefs] = "{\"energy\":\"12\"}";

        var prefs = (JObject)(await client.SignAsync())[EnvelopeKeys.Prefs]!;

        Assert.Equal(12, (int)prefs[PrefsKeys.Energy]![PrefsKeys.Value]!);
    }

    // Stored above the cap (a reward, an operator): the game writes it back after signing in.
    private async Task<(GameClient Client, long PlayerId)> SignedInWithStoredEnergyAsync(int energy)
    {
        var client = server.NewClient();
        await client.SignAsync();
        var id = (await server.Store.FindPlayerByDeviceIdAsync(client.DeviceId))!.Id;
        // Going through the store avoids the bounds that the endpoints apply. In the text, two
        // dollar signs make single braces literal and double braces the placeholder, so 15 gives
        // {"energy":"15"}, in step with the typed field. The write also goes into the player's
        // history.
        await server.Store.SyncProgressAsync(id, new ProgressUpdate(Energy: energy, Text: $$"""{"energy":"{{energy}}"}"""), DateTimeOffset.UtcNow);
        return (client, id);
    }

    /// <summary>
    /// Replaces whatever was pending with this one key, so successive calls do not add up. The
    /// object is sent as JSON text and the answer is returned whole, for the caller to look for
    /// refusals.
    /// </summary>
    private static Task<JObject> SyncAsync(GameClient client, string key, string value)
    {
        client.Envelope[EnvelopeKeys.Prefs] = new JObject { [key] = value }.ToString(Newtonsoft.Json.Formatting.None);
        return client.PostAsync("/player/prefs");
    }
}
