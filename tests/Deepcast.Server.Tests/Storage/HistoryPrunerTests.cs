/*
 * Starts a test server with history settings passed as configuration and checks how it obeys them.
 * One test sends syncs over HTTP, then polls the server's own store until background pruning has
 * shortened the player's history. The other passes a single out-of-range value and expects the
 * start itself to throw.
 */
using Deepcast.Server.Storage;
using Deepcast.Server.Tests.Support;

namespace Deepcast.Server.Tests.Storage;

/// <summary>The server prunes the progress history by itself, between requests.</summary>
public sealed class HistoryPrunerTests
{
    [Fact]
    public async Task A_long_history_is_cut_to_the_latest_entries_while_the_server_runs()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Deepcast:History:KeepLatest"] = "5",
            ["Deepcast:History:PruneInterval"] = "00:00:00.050",
        });
        var client = server.NewClient();
        await client.SignAsync();
        for (var i = 0; i < 40; i++) await client.SyncAsync(("money", i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var id = (await server.Store.FindPlayerByDeviceIdAsync(client.DeviceId))!.Id;

        // All syncs were made within one day: the latest five stay.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Pruning runs beside the test, so the count is polled. At the deadline the loop gives up,
        // and the comparison below then fails instead of the test hanging.
        IReadOnlyList<ProgressHistoryEntry> history;
        while ((history = await server.Store.GetProgressHistoryAsync(id)).Count > 5 && DateTime.UtcNow < deadline) await Task.Delay(50);

        // The syncs sent money 0 to 39 one after another, so the five latest are 35 to 39, oldest
        // first.
        Assert.Equal(["35", "36", "37", "38", "39"],
            history.Select(h => (string)Newtonsoft.Json.Linq.JObject.Parse(h.Prefs)["money"]!));
        Assert.Matches(@"Pruned \d+ progress history entries in \d+ slices", server.Log.Text);
    }

    [Theory]
    [InlineData("Deepcast:History:KeepLatest", "0")]
    [InlineData("Deepcast:History:PruneInterval", "00:00:00")]
    [InlineData("Deepcast:History:EntriesPerSlice", "0")]
    [InlineData("Deepcast:History:SlicePause", "-00:00:01")]
    public async Task A_history_setting_out_of_range_stops_the_start(string key, string value)
    {
        var error = await Assert.ThrowsAsync<Microsoft.Extensions.Options.OptionsValidationException>(
            () => TestServer.StartAsync(new Dictionary<string, string?> { [key] = value }));
        // The last part of the key must be in the message: KeepLatest for
        // "Deepcast:History:KeepLatest".
        Assert.Contains(key.Split(':')[^1], error.Message);
    }
}
