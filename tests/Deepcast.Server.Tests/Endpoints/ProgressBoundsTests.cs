using System.Net;
using Deepcast.Protocol;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests;

/// <summary>
/// Synced values must lie within the served settings document: the built-in one has ten hook and ten line
/// levels and an energy cap of 10.
/// </summary>
public sealed class ProgressBoundsTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Theory]
    [InlineData(PrefsKeys.HookLevel, "10", true)]
    [InlineData(PrefsKeys.HookLevel, "11", false)]
    [InlineData(PrefsKeys.HookLevel, "2147483647", false)]
    [InlineData(PrefsKeys.ThreadLevel, "10", true)]
    [InlineData(PrefsKeys.ThreadLevel, "11", false)]
    [InlineData(PrefsKeys.Energy, "10", true)]
    [InlineData(PrefsKeys.Energy, "0", true)]
    [InlineData(PrefsKeys.Energy, "11", false)]
    [InlineData(PrefsKeys.Money, "1E+308", true)]
    [InlineData(PrefsKeys.Money, "1E+309", false)]
    [InlineData(PrefsKeys.Diamonds, "-1", false)]
    public async Task A_sync_out_of_bounds_is_refused_and_changes_nothing(string key, string value, bool accepted)
    {
        var client = server.NewClient();
        await client.SignAsync();
        var player = (await server.Store.FindPlayerByDeviceIdAsync(client.DeviceId))!;

        var response = await SyncAsync(client, key, value);

        var after = (await server.Store.GetPlayerAsync(player.Id))!;
        var history = await server.Store.GetProgressHistoryAsync(player.Id);
        if (accepted)
        {
            Assert.Equal(HttpStatusCode.OK, response.Status);
            // A value that is stored already (a new player's energy is the cap) changes nothing to keep.
            Assert.Equal(after.Progress == player.Progress ? 0 : 1, history.Count);
            return;
        }
        Assert.Equal(HttpStatusCode.BadRequest, response.Status);
        Assert.Contains($"\\\"{key}\\\"", response.Body);
        Assert.Equal(player.Progress, after.Progress);
        Assert.Empty(history);
    }

    [Fact]
    public async Task Energy_above_the_cap_is_accepted_up_to_the_stored_energy()
    {
        var (client, id) = await SignedInWithStoredEnergyAsync(15);

        Assert.Equal(HttpStatusCode.OK, (await SyncAsync(client, PrefsKeys.Energy, "15")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await SyncAsync(client, PrefsKeys.Energy, "16")).Status);
        Assert.Equal(HttpStatusCode.OK, (await SyncAsync(client, PrefsKeys.Energy, "14")).Status);
        // The bound follows the stored energy down.
        Assert.Equal(HttpStatusCode.BadRequest, (await SyncAsync(client, PrefsKeys.Energy, "15")).Status);
        Assert.Equal(14, (await server.Store.GetPlayerAsync(id))!.Progress.Energy);
    }

    [Theory]
    [InlineData("{\"hookLevel\":\"11\"}")]
    [InlineData("{\"energy\":\"11\"}")]
    public async Task A_sign_in_with_pending_values_out_of_bounds_is_refused_and_creates_no_player(string pending)
    {
        var client = server.NewClient();
        client.Envelope[EnvelopeKeys.Prefs] = pending;

        var response = await client.SendAsync(HttpMethod.Post, "/player/sign", client.EncipheredBody(client.Envelope.ToString()));

        Assert.Equal(HttpStatusCode.BadRequest, response.Status);
        Assert.Null(await server.Store.FindPlayerByDeviceIdAsync(client.DeviceId));
    }

    [Fact]
    public async Task A_returning_sign_in_may_carry_the_stored_energy_above_the_cap()
    {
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
        await server.Store.SyncProgressAsync(id, new ProgressUpdate(Energy: energy, Text: $$"""{"energy":"{{energy}}"}"""), DateTimeOffset.UtcNow);
        return (client, id);
    }

    private static Task<RawResponse> SyncAsync(GameClient client, string key, string value)
    {
        client.Envelope[EnvelopeKeys.Prefs] = new JObject { [key] = value }.ToString(Newtonsoft.Json.Formatting.None);
        return client.SendAsync(HttpMethod.Post, "/player/prefs", client.EncipheredBody(client.Envelope.ToString()));
    }
}
