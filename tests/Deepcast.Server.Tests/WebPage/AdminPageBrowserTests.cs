/*
 * Checks the operator page end to end: game clients put known figures on a real server, then a
 * browser signs in through the form and reads them back. The test moves the server's clock into
 * the past between syncs, so they land in different minutes of the chart. The Chromium process is
 * shared through the class fixture, while xUnit builds a new instance per test, which gives each
 * test its own server, database, clock and cookie jar.
 */
using Deepcast.Protocol;
using Deepcast.Server.Tests.Support;
using Microsoft.Playwright;

namespace Deepcast.Server.Tests.WebPage;

/// <summary>The operator page in headless Chromium: signed in through its form, its figures and its chart read back.</summary>
public sealed class AdminPageBrowserTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>, IAsyncLifetime
{
    private const string Token = "a-long-operator-token-for-the-browser";
    private static readonly string[] PlayerCounts = ["#players", "#active-today", "#active-week"];

    private readonly SettableClock clock = new();
    private TestServer server = null!;
    private IBrowserContext context = null!;

    /// <inheritdoc />
    public async Task InitializeAsync()
    {
        // The server gets the same clock object the test keeps, so setting Ahead later changes the
        // running server's time.
        server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Deepcast:Admin:Token"] = Token }, clock);
        context = await chromium.Browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 860, Height = 1100 } });
    }

    /// <inheritdoc />
    public async Task DisposeAsync()
    {
        await context.CloseAsync();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task Signed_in_through_the_form_the_page_shows_the_players_the_refusals_and_the_hours_syncs_as_bars()
    {
        // Three players syncing at three moments of the last hour: three syncs 50 minutes ago, one 20, two just now.
        var players = new[] { server.NewClient(), server.NewClient(), server.NewClient() };
        foreach (var player in players) await player.SignAsync();
        var money = 0;
        // Each step uses the first players of the array: all three at 50 minutes ago, players[0]
        // at 20, players[0] and players[1] now. The rising money gives each sync a different
        // value.
        foreach (var (minutesAgo, syncs) in new[] { (50, 3), (20, 1), (0, 2) })
        {
            clock.Ahead = -TimeSpan.FromMinutes(minutesAgo);
            for (var i = 0; i < syncs; i++) await players[i].SyncAsync((PrefsKeys.Money, (++money).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        clock.Ahead = TimeSpan.Zero;
        // The hook level is the one refusal expected below, yet the sync itself still counts: 3 +
        // 1 + 2 + 1 = 7, with three in the current minute.
        await players[0].SyncAsync((PrefsKeys.Money, "100"), (PrefsKeys.HookLevel, "999"));

        var page = await context.NewPageAsync();
        var first = await page.GotoAsync(new Uri(server.Server.BaseAddress, "admin").AbsoluteUri);
        Assert.Equal(401, first!.Status);
        await page.FillAsync("#token", "not the token");
        // Waiting for the POST's own answer gives the status of this attempt, not of the page load
        // before it.
        var wrong = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("button[type=submit]"), r => r.Request.Method == "POST");
        Assert.Equal(401, wrong.Status);
        Assert.Contains("not the one", await TextAsync(page, "#sign-in-error"));
        await page.FillAsync("#token", Token);
        await page.ClickAsync("button[type=submit]");
        await page.WaitForSelectorAsync("#players");

        Assert.Equal(["3", "3", "3"], await Task.WhenAll(PlayerCounts.Select(id => TextAsync(page, id))));
        Assert.Equal(["hookLevel", "1"], await page.Locator("#refusal-hookLevel td").AllTextContentsAsync());
        var bars = await page.Locator("#syncs-chart rect").EvaluateAllAsync<long[]>("bars => bars.map(b => Number(b.dataset.value))");
        // Minutes without a sync have a bar too, with the value 0.
        Assert.Equal(60, bars.Length);
        // The hour's seven stored syncs in three minutes, at most three in one.
        Assert.Equal((7L, 3L, 3), (bars.Sum(), bars.Max(), bars.Count(b => b > 0)));
        var tallest = await page.Locator("#syncs-chart rect").EvaluateAllAsync<double[]>("bars => bars.map(b => b.getBBox().height)");
        // Both lists come from the same selector in document order, so an index in one fits the
        // other.
        Assert.Equal(tallest.Max(), tallest[Array.IndexOf(bars, 3L)]);
        // Equal heights of 0 would pass the check above, so the drawn size needs a floor.
        Assert.True(tallest.Max() > 100, $"the tallest bar is {tallest.Max()} px");
        var cookie = Assert.Single(await context.CookiesAsync(), c => c.Name == "deepcast_admin");
        Assert.True(cookie.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);
        Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "deepcast-admin-page"));
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Path.GetTempPath(), "deepcast-admin-page", "admin.png"), FullPage = true });

        await page.ClickAsync("#sign-out");
        // The form's return shows that the sign-out was answered, so the cookies are read only
        // after that.
        await page.WaitForSelectorAsync("#token");
        Assert.DoesNotContain(await context.CookiesAsync(), c => c.Name == "deepcast_admin");
    }

    private static async Task<string> TextAsync(IPage page, string selector) => await page.Locator(selector).TextContentAsync() ?? "";
}
