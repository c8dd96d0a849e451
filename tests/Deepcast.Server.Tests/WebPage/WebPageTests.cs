/*
 * Drives the player's web page from both ends: game clients sign in, sync, refer and claim against
 * a real server, then a browser opens the page with a player's token and its text is compared. The
 * page is opened after the game traffic, so it shows the state those calls left behind. Each test,
 * and each row of the theory, runs on its own instance with a fresh server, clock and browser
 * context; only the Chromium process is shared. Page loads go through one helper that also checks
 * the HTTP status, so a test reads elements only from the answer it expected.
 */
using System.Net;
using Deepcast.Protocol;
using Deepcast.Server.Tests.Support;
using Microsoft.Playwright;

namespace Deepcast.Server.Tests.WebPage;

/// <summary>
/// The game's web page "/fishing?token=…" as a player's browser shows it: headless Chromium on a real server.
/// Pages open with the content security policy switched off, so that markup slipping through the escaping
/// would really run instead of being stopped by the policy.
/// </summary>
public sealed class WebPageTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>, IAsyncLifetime
{
    /// <summary>
    /// Element ids in the order of the expected values in the progress test; a change of order here
    /// must be made there too.
    /// </summary>
    private static readonly string[] ProgressCells = ["money", "diamonds", "redeem", "energy", "hook-level", "line-level", "friends"];

    private readonly SettableClock clock = new();
    private TestServer server = null!;
    private IBrowserContext context = null!;

    /// <inheritdoc />
    public async Task InitializeAsync()
    {
        // With these settings one throw is enough for a friend to count, so a single sync by the
        // friend moves the referral figures.
        server = await TestServer.StartAsync(TestServer.FriendsCountFromFirstThrow, clock);
        context = await chromium.Browser.NewContextAsync(new BrowserNewContextOptions { BypassCSP = true });
    }

    /// <inheritdoc />
    public async Task DisposeAsync()
    {
        await context.CloseAsync();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task The_page_shows_the_players_progress_referral_link_and_milestones()
    {
        // Built directly because NewClient takes no device name, which this test reads back from
        // the page.
        var player = new GameClient(server.Server.BaseAddress, server.PassPhrase, "web-player", deviceName: "Anna's phone");
        var signIn = await player.SignAsync();
        await player.SyncAsync(
            (PrefsKeys.Money, "1234567"), (PrefsKeys.Diamonds, "42"), (PrefsKeys.Redeem, "250"),
            (PrefsKeys.Energy, "7"), (PrefsKeys.HookLevel, "3"), (PrefsKeys.ThreadLevel, "4"));
        var link = (string)signIn["referral_link"]!;
        var friend = server.NewClient();
        await friend.SignAsync();
        await friend.SendReferrerAsync(link);
        // Here a friend counts once it has made a throw, which takes one energy.
        await friend.SyncAsync((PrefsKeys.Energy, "9"));

        var page = await OpenAsync(player.Token!, HttpStatusCode.OK);

        Assert.Equal("Anna's phone", await TextAsync(page, "#device-name"));
        // The diamonds stay at the synced 42 although a milestone worth 10 is ready: nothing is
        // paid before a claim. The last value, 1, is the referred friend.
        Assert.Equal(
            ["1234567", "42", "250", "7", "3", "4", "1"],
            await Task.WhenAll(ProgressCells.Select(id => TextAsync(page, "#" + id))));
        Assert.Equal(link, await TextAsync(page, "#referral-link"));
        Assert.Equal(link, await page.Locator("#referral-link").GetAttributeAsync("href"));
        Assert.Equal(["Invite 1 Friend", "1/1", "10 diamonds", "Ready to claim"], await CellsAsync(page, "#milestone-invite-1"));
        Assert.Equal(["Invite 3 Friends", "1/3", "40 diamonds", "In progress"], await CellsAsync(page, "#milestone-invite-3"));
    }

    [Fact]
    public async Task A_claimed_milestone_shows_as_claimed_and_no_longer_counts_its_friends()
    {
        var player = server.NewClient();
        var link = (string)(await player.SignAsync())["referral_link"]!;
        var friend = server.NewClient();
        await friend.SignAsync();
        await friend.SendReferrerAsync(link);
        // Here a friend counts once it has made a throw, which takes one energy.
        await friend.SyncAsync((PrefsKeys.Energy, "9"));
        await player.ClaimAsync("invite-1");

        var page = await OpenAsync(player.Token!, HttpStatusCode.OK);

        Assert.Equal(["Invite 1 Friend", "1/1", "10 diamonds", "Claimed"], await CellsAsync(page, "#milestone-invite-1"));
        // Claiming uses up the friend: the one that counted goes to invite-1, so 1 - 1 = 0 remain
        // and this row reads 0/3, where an unclaimed invite-1 leaves it at 1/3.
        Assert.Equal(["Invite 3 Friends", "0/3", "40 diamonds", "In progress"], await CellsAsync(page, "#milestone-invite-3"));
        // This player never synced any diamonds, so the 10 shown are the claimed reward.
        Assert.Equal("10", await TextAsync(page, "#diamonds"));
        Assert.Equal("0", await TextAsync(page, "#friends"));
    }

    /// <summary>
    /// The rows cover scripts, event handlers, breaking out of an attribute or a paragraph, text
    /// that already looks escaped, and harmless quotes and emoji. The flag picks whether the text
    /// travels as the device's name or its model.
    /// </summary>
    [Theory]
    [InlineData("<script>window.injected = true</script>", false)]
    [InlineData("<img src=x onerror=\"window.injected = true\">", false)]
    [InlineData("\"><svg onload=\"window.injected = true\"></svg>", false)]
    [InlineData("</p><p id=\"money\">999</p><p>", false)]
    [InlineData("&lt;b&gt; stays as typed &amp;", false)]
    [InlineData("Lena's <b>phone</b> 🎣", false)]
    [InlineData("<iframe srcdoc=\"<script>parent.injected = true</script>\"></iframe>", true)]
    [InlineData("<script>window.injected = true</script>", true)]
    public async Task A_device_name_or_model_with_markup_shows_as_text_and_runs_nothing(string text, bool asModel)
    {
        var player = server.NewClient();
        // The page names the device by its name, and by its model when the game sends no name.
        player.Envelope[EnvelopeKeys.DeviceName] = asModel ? null : text;
        // In the name rows the model is a different text, so a page that showed the model instead
        // would fail the comparison below.
        player.Envelope[EnvelopeKeys.DeviceModel] = asModel ? text : "Model";
        await player.SignAsync();
        await player.SyncAsync((PrefsKeys.Money, "5"));

        var page = await OpenAsync(player.Token!, HttpStatusCode.OK);

        // Text content is read after the browser has decoded entities, so it equals the input only
        // if the page escaped it exactly once. Left unescaped, "&lt;b&gt;" would read back as
        // "<b>".
        Assert.Equal(text, await TextAsync(page, "#device-name"));
        Assert.Equal(0, await page.Locator("#device-name *").CountAsync());
        // Counted over the whole page, so the page's own markup must stay free of these elements
        // for this check to hold.
        Assert.Equal(0, await page.Locator("script, img, svg, iframe, b").CountAsync());
        // The row with a forged "money" paragraph would yield two matches here if its markup took
        // effect.
        Assert.Equal("5", Assert.Single(await page.Locator("#money").AllTextContentsAsync()));
        // The iframe row sets the flag on its parent, which is this same window, so one check
        // covers every row. An unset flag is undefined and compares as false.
        Assert.False(await page.EvaluateAsync<bool>("() => window.injected === true"), "markup from the name ran");
    }

    [Fact]
    public async Task An_unknown_a_missing_or_an_expired_token_gets_a_clear_page_with_401()
    {
        var player = server.NewClient();
        await player.SignAsync();

        foreach (var token in new[] { "not-a-token", "", Guid.NewGuid().ToString("N") })
        {
            var page = await OpenAsync(token, HttpStatusCode.Unauthorized);
            Assert.Equal("This link is no longer valid", await TextAsync(page, "h1"));
            Assert.Equal(0, await page.Locator("#money").CountAsync());
        }

        // The token is shown to work first, so the 401 that follows can only come from the clock's
        // move of 31 days.
        await OpenAsync(player.Token!, HttpStatusCode.OK);
        clock.Ahead = TimeSpan.FromDays(31);
        var expired = await OpenAsync(player.Token!, HttpStatusCode.Unauthorized);
        Assert.Contains("fresh link", await TextAsync(expired, "#expired"));
    }

    /// <summary>
    /// Opens the page in a new tab of the test's context and returns it once the status matches.
    /// Playwright does not throw on a 401, so error pages can be read like any other. The token is
    /// escaped so that any character in it reaches the server unchanged.
    /// </summary>
    private async Task<IPage> OpenAsync(string token, HttpStatusCode expected)
    {
        var page = await context.NewPageAsync();
        var address = new Uri(server.Server.BaseAddress, "fishing?token=" + Uri.EscapeDataString(token));
        var response = await page.GotoAsync(address.AbsoluteUri);
        Assert.NotNull(response);
        Assert.Equal((int)expected, response.Status);
        return page;
    }

    private static async Task<string> TextAsync(IPage page, string selector) =>
        await page.Locator(selector).TextContentAsync() ?? "";

    /// <summary>
    /// AllTextContentsAsync does not wait and gives an empty list when the row is missing, which
    /// then fails the caller's comparison.
    /// </summary>
    private static async Task<IReadOnlyList<string>> CellsAsync(IPage page, string rowSelector) =>
        await page.Locator(rowSelector + " td").AllTextContentsAsync();
}
