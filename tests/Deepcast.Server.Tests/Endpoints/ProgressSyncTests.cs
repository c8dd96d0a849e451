/*
 * Follows progress from a sync or sign-in into the store and out again, checking the values, their
 * written form and the history kept of them. Values are read back from the prefs in a sign-in's
 * answer, so they have passed through the server and not just the client's memory. PlayerAsync
 * goes from a client's token through its session to the stored player, for checks made on the
 * store itself. Each test case runs against a fresh server.
 */
using Deepcast.Protocol;
using Deepcast.Server.Http;
using Deepcast.Server.Storage;
using Deepcast.Server.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests.Endpoints;

public sealed class ProgressSyncTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Synced_values_come_back_at_the_next_sign_in_and_every_sync_is_kept()
    {
        var client = server.NewClient();
        await client.SignAsync();
        await client.SyncAsync((PrefsKeys.Money, "120"));
        await client.SyncAsync((PrefsKeys.Energy, "7"));
        await client.SyncAsync((PrefsKeys.Redeem, "12.5"), (PrefsKeys.Diamonds, "3"), (PrefsKeys.ThreadLevel, "2"), (PrefsKeys.HookLevel, "4"));

        // A second client for the same device has to get its progress from the sign-in's answer.
        var again = server.SameDevice(client);
        var prefs = (JObject)(await again.SignAsync())["prefs"]!;
        Assert.Equal("120", (string)prefs[PrefsKeys.Money]!);
        Assert.Equal("3", (string)prefs[PrefsKeys.Diamonds]!);
        // The members differ in shape: redeem and energy are objects with the amount inside, money
        // and diamonds are plain text, and the two levels are numbers.
        Assert.Equal("12.5", (string)prefs[PrefsKeys.Redeem]![PrefsKeys.Value]!);
        Assert.Equal(7, (int)prefs[PrefsKeys.Energy]![PrefsKeys.Value]!);
        Assert.Equal(2, (int)prefs[PrefsKeys.ThreadLevel]!);
        Assert.Equal(4, (int)prefs[PrefsKeys.HookLevel]!);

        var player = await PlayerAsync(again);
        var history = await server.Store.GetProgressHistoryAsync(player.Id);
        // Each entry holds the values synced so far and not just the latest change: the second has
        // money 120 from the first sync beside energy 7. The comparison is on text, so the order
        // of the keys and the lack of spaces count too.
        Assert.Equal(
            [
                "{\"money\":\"120\"}",
                "{\"money\":\"120\",\"energy\":\"7\"}",
                "{\"money\":\"120\",\"energy\":\"7\",\"redeem\":\"12.5\",\"diamonds\":\"3\",\"threadLevel\":\"2\",\"hookLevel\":\"4\"}",
            ],
            history.Select(h => h.Prefs));
        Assert.All(history, h => Assert.Equal(ProgressHistoryEntry.SyncSource, h.Source));
    }

    /// <summary>
    /// The exponent rows must come back written out: 1E+15 as a 1 with fifteen zeros, 2.5E+20 as 25
    /// with nineteen. Fractions keep their point, and negative zero loses its sign.
    /// </summary>
    [Theory]
    [InlineData("1E+15", "1000000000000000")]
    [InlineData("2.5E+20", "250000000000000000000")]
    [InlineData("999999999999999", "999999999999999")]
    [InlineData("0.5", "0.5")]
    [InlineData("-0", "0")]
    [InlineData("7", "7")]
    public async Task Amounts_come_back_as_plain_digits_however_the_game_wrote_them(string synced, string restored)
    {
        var client = server.NewClient();
        await client.SignAsync();
        await client.SyncAsync((PrefsKeys.Money, synced), (PrefsKeys.Diamonds, synced), (PrefsKeys.Redeem, synced));

        var prefs = (JObject)(await server.SameDevice(client).SignAsync())["prefs"]!;
        Assert.Equal(restored, (string)prefs[PrefsKeys.Money]!);
        Assert.Equal(restored, (string)prefs[PrefsKeys.Diamonds]!);
        Assert.Equal(restored, (string)prefs[PrefsKeys.Redeem]![PrefsKeys.Value]!);
    }

    [Fact]
    public async Task Values_pending_at_a_repeated_sign_in_are_stored_before_the_progress_is_answered()
    {
        var client = server.NewClient();
        await client.SignAsync();
        await client.SyncAsync((PrefsKeys.Money, "50"));
        // Offline: the game kept the changes in its envelope; the next sign-in carries them as JSON text.
        client.Envelope[EnvelopeKeys.Prefs] = "{\"money\":\"75\",\"energy\":\"2\"}";

        var prefs = (JObject)(await client.SignAsync())["prefs"]!;

        Assert.Equal("75", (string)prefs[PrefsKeys.Money]!);
        Assert.Equal(2, (int)prefs[PrefsKeys.Energy]![PrefsKeys.Value]!);
        var history = await server.Store.GetProgressHistoryAsync((await PlayerAsync(client)).Id);
        // The earlier entry came from the sync, so the last one must be the sign-in's, marked with
        // its own source.
        Assert.Equal(ProgressHistoryEntry.SignSource, history[^1].Source);
    }

    [Fact]
    public async Task Sign_in_takes_the_pending_values_as_an_object_too()
    {
        var client = server.NewClient();
        // This device has not signed in before, so the pending level is applied to the player that
        // the same request creates.
        client.Envelope[EnvelopeKeys.Prefs] = new JObject { [PrefsKeys.HookLevel] = "2" };
        var prefs = (JObject)(await client.SignAsync())["prefs"]!;
        Assert.Equal(2, (int)prefs[PrefsKeys.HookLevel]!);
    }

    [Fact]
    public async Task A_token_of_one_device_cannot_sync_for_another()
    {
        var owner = server.NewClient();
        await owner.SignAsync();
        var other = server.NewClient();
        other.Token = owner.Token;
        // Kept for comparison, since the refused request must leave the owner's progress exactly
        // as it was.
        var before = await PlayerAsync(owner);

        // The token is a valid one, but the body names the other device. That mismatch has to give
        // 403, and the 9 must not reach the owner.
        var response = await other.SendAsync(HttpMethod.Post, "/player/prefs",
            other.EncipheredBody(new JObject { [EnvelopeKeys.DeviceId] = other.DeviceId, [EnvelopeKeys.Prefs] = "{\"money\":\"9\"}" }.ToString()));

        Assert.Equal(System.Net.HttpStatusCode.Forbidden, response.Status);
        Assert.Equal(before.Progress, (await PlayerAsync(owner)).Progress);
    }

    /// <summary>
    /// The client must have signed in, because the lookup starts from its token. Sessions are found
    /// by the token's hash, so the token is hashed the same way first.
    /// </summary>
    private async Task<PlayerRecord> PlayerAsync(GameClient client)
    {
        var session = await server.Store.FindSessionAsync(TokenService.Hash(client.Token!), DateTimeOffset.UtcNow);
        return (await server.Store.GetPlayerAsync(session!.PlayerId))!;
    }
}
