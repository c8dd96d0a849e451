/*
 * Drives a server through sign-ins, syncs, refusals and referral actions, and compares two scrapes
 * of its metrics page, one before and one after. ScrapeAsync fetches and parses the page and Moved
 * subtracts one series between the scrapes, so players signed in ahead of the first scrape do not
 * count. xUnit makes a new instance for each test case, so InitializeAsync gives each its own
 * server. The tests of the metrics switch start further servers of their own.
 */
using System.Net;
using Deepcast.Protocol;
using Deepcast.Server.Hosting;
using Deepcast.Server.Telemetry;
using Deepcast.Server.Tests.Support;
using Microsoft.Extensions.Options;

namespace Deepcast.Server.Tests.Endpoints;

/// <summary>The figures at /metrics, read back from their Prometheus text before and after the requests that move them.</summary>
public sealed class MetricsTests : IAsyncLifetime
{
    /// <summary>
    /// Two is low enough for the refusal test to reach a 429 with one more sign-in; the other tests
    /// sign each device in once and stay below it.
    /// </summary>
    private static readonly Dictionary<string, string?> TwoSignInsPerDevice = new() { ["Deepcast:RateLimits:SignInsPerPlayer"] = "2" };

    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(TwoSignInsPerDevice);

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task A_sign_in_and_a_sync_move_their_counters_and_the_databases_batches()
    {
        var player = server.NewClient();
        var before = await ScrapeAsync();

        await player.SignAsync();
        await player.SyncAsync((PrefsKeys.Money, "120"));
        // A hook level far past the settings document's last is refused alone.
        await player.SyncAsync((PrefsKeys.HookLevel, "999"));
        var after = await ScrapeAsync();

        Assert.Equal(1, Moved(before, after, "deepcast_sign_ins_total", ("outcome", "new")));
        // The device is new to this server, so its sign-in must leave the returning series where
        // it was.
        Assert.Equal(0, Moved(before, after, "deepcast_sign_ins_total", ("outcome", "returning")));
        // The second sync counts too, although its only value is refused; that refusal is counted
        // under the key's name as its cause.
        Assert.Equal(2, Moved(before, after, "deepcast_syncs_total"));
        Assert.Equal(1, Moved(before, after, "deepcast_refusals_total", ("cause", PrefsKeys.HookLevel)));
        Assert.Equal(2, Moved(before, after, "deepcast_request_duration_seconds_count", ("route", "/player/prefs")));
        Assert.Equal(1, Moved(before, after, "deepcast_request_duration_seconds_count", ("route", "/player/sign")));
        // The sign-in creates the player and the first sync writes: at least one committed batch each, each of at least one write.
        Assert.True(Moved(before, after, "deepcast_db_batch_size_count") >= 2, after.Text);
        // The sum adds up the writes of the batches and the count the batches themselves, so a sum
        // below the count would mean that some batch was recorded with no write.
        Assert.True(Moved(before, after, "deepcast_db_batch_size_sum") >= Moved(before, after, "deepcast_db_batch_size_count"));
        Assert.True(Moved(before, after, "deepcast_db_batch_duration_seconds_sum") > 0);
        // The queue length is a level and not a running total, so it is read from the last scrape
        // alone.
        Assert.Equal(0, after.Value("deepcast_writer_queue_length"));
        Assert.Contains("# TYPE deepcast_syncs_total counter", after.Text);
        Assert.Contains("# TYPE deepcast_request_duration_seconds histogram", after.Text);
    }

    [Fact]
    public async Task Refused_sign_ins_count_by_cause_and_429_answers_by_route()
    {
        var player = server.NewClient();
        await player.SignAsync();
        var before = await ScrapeAsync();

        var stranger = server.NewClient(player.DeviceId);
        // A fresh secret differs from the player's own, so this attempt gets 401. It must not use
        // up one of the device's two sign-ins, or the returning sign-in below would fail.
        stranger.DeviceSecret = DeviceSecretText.NewSecret();
        Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.SendAsync(HttpMethod.Post, "/player/sign", stranger.EncipheredBody(stranger.Envelope.ToString()))).Status);
        await server.SameDevice(player).SignAsync();
        // The device's two sign-ins of the window are used up.
        var again = server.SameDevice(player);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await again.SendAsync(HttpMethod.Post, "/player/sign", again.EncipheredBody(again.Envelope.ToString()))).Status);
        var after = await ScrapeAsync();

        // Three sign-ins lie between the scrapes: the stranger's 401, the device's accepted second
        // one and its 429. Each lands in a different series, so each of the three moves by exactly
        // 1.
        Assert.Equal(1, Moved(before, after, "deepcast_sign_ins_total", ("outcome", "refused"), ("cause", RefusalCause.DeviceSecret)));
        Assert.Equal(1, Moved(before, after, "deepcast_sign_ins_total", ("outcome", "refused"), ("cause", RefusalCause.RateLimit)));
        Assert.Equal(1, Moved(before, after, "deepcast_sign_ins_total", ("outcome", "returning")));
        // Two sign-ins were refused on this route but just one with 429, so a value of 2 would
        // mean that the 401 was counted here as well.
        Assert.Equal(1, Moved(before, after, "deepcast_rate_limited_total", ("route", "/player/sign")));
        Assert.Equal(1, Moved(before, after, "deepcast_refusals_total", ("cause", RefusalCause.DeviceSecret)));
        Assert.Equal(1, Moved(before, after, "deepcast_refusals_total", ("cause", RefusalCause.RateLimit)));
    }

    [Fact]
    public async Task Referral_reports_and_claims_count_by_outcome()
    {
        var player = server.NewClient();
        var link = (string)(await player.SignAsync())["referral_link"]!;
        var friend = server.NewClient();
        await friend.SignAsync();
        var before = await ScrapeAsync();

        // The friend reports the player's link and is accepted; the player then reports its own
        // link and is refused. That gives one report for each outcome.
        await friend.SendReferrerAsync(link);
        await player.SendReferrerAsync(link);
        await player.ClaimAsync("invite-1");
        var after = await ScrapeAsync();

        Assert.Equal(1, Moved(before, after, "deepcast_referral_reports_total", ("outcome", "accepted")));
        Assert.Equal(1, Moved(before, after, "deepcast_referral_reports_total", ("outcome", "refused")));
        // The friend has not played yet, so the milestone is not reached.
        Assert.Equal(1, Moved(before, after, "deepcast_referral_claims_total", ("outcome", "refused")));
        Assert.Equal(1, Moved(before, after, "deepcast_refusals_total", ("cause", RefusalCause.Claim)));
    }

    /// <summary>
    /// "false" starts a server with the switch set off. The null row starts one from a data folder
    /// without passing any metrics setting, and that must answer 404 too.
    /// </summary>
    [Theory]
    [InlineData("false")]
    [InlineData(null)]
    public async Task Switched_off_and_in_the_games_own_server_there_is_no_metrics_page(string? enabled)
    {
        // Both variants keep their data under names of their own, apart from the database of the
        // server that InitializeAsync started.
        var folder = Path.Combine(server.Folder, "off");
        await using var off = enabled is null
            ? await EmbeddedGameServer.StartForDataFolderAsync(folder, configureLogging: _ => { })
            : await EmbeddedGameServer.StartAsync(new Dictionary<string, string?>
            {
                ["Deepcast:Database:ConnectionString"] = $"Data Source={Path.Combine(server.Folder, "off.db")}",
                ["Deepcast:Metrics:Enabled"] = enabled,
            }, _ => { });
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(off.BaseAddress, "metrics"))).StatusCode);
    }

    [Fact]
    public async Task An_unreadable_switch_stops_the_start_naming_it()
    {
        // The start itself throws, so there is no server to dispose of here.
        var refused = await Assert.ThrowsAsync<OptionsValidationException>(() => EmbeddedGameServer.StartAsync(new Dictionary<string, string?>
        {
            ["Deepcast:Database:ConnectionString"] = $"Data Source={Path.Combine(server.Folder, "unread.db")}",
            ["Deepcast:Metrics:Enabled"] = "sometimes",
        }, _ => { }));
        Assert.Contains("Deepcast:Metrics:Enabled", refused.Message);
    }

    /// <summary>
    /// Labels narrow the name to one series. A counter that reads 1 before and 2 after gives 1,
    /// whatever happened ahead of the first scrape.
    /// </summary>
    private static double Moved(PrometheusText before, PrometheusText after, string name, params (string, string)[] labels) =>
        after.Value(name, labels) - before.Value(name, labels);

    /// <summary>
    /// Checks the status and content type before parsing, so an error page fails here and not as a
    /// puzzling figure later. MediaType leaves out parameters such as the charset, which is why the
    /// bare "text/plain" matches.
    /// </summary>
    private async Task<PrometheusText> ScrapeAsync()
    {
        using var http = new HttpClient();
        using var response = await http.GetAsync(new Uri(server.Server.BaseAddress, "metrics"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        return PrometheusText.Parse(await response.Content.ReadAsStringAsync());
    }
}
