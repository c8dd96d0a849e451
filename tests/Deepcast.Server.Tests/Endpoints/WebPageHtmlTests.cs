/*
 * Checks the HTML pages a browser gets from the server: the player's progress page, the landing
 * page behind a referral link, and the root page. Players are first set up through the game's own
 * requests, then the pages are fetched with plain GET requests and searched for exact markup.
 * Changing an element id, a label or the cell order in a page therefore breaks these tests. One
 * server is started for each test case, with friends counting from their first throw.
 */
using System.Net;
using Deepcast.Protocol;
using Deepcast.Server.Tests.Support;

namespace Deepcast.Server.Tests.Endpoints;

public sealed class WebPageHtmlTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(TestServer.FriendsCountFromFirstThrow);

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task The_page_shows_the_progress_link_and_milestones()
    {
        var player = server.NewClient();
        var link = (string)(await player.SignAsync())["referral_link"]!;
        // The money is sent in exponent form, as a large number may be written, and the page must
        // show it in full: 1.5E+15 becomes 1500000000000000.
        await player.SyncAsync((PrefsKeys.Money, "1.5E+15"), (PrefsKeys.Diamonds, "42"), (PrefsKeys.HookLevel, "3"), (PrefsKeys.ThreadLevel, "2"));
        var friend = server.NewClient();
        await friend.SignAsync();
        // The friend is signed in before this report and throws after it; both steps are needed
        // for the page to show one friend.
        await friend.SendReferrerAsync(link);
        // Here a friend counts once it has made a throw, which takes one energy.
        await friend.SyncAsync((PrefsKeys.Energy, "9"));

        var page = await player.SendAsync(HttpMethod.Get, "/fishing?token=" + Uri.EscapeDataString(player.Token!), null);

        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Equal("text/html", page.MediaType);
        Assert.Contains("<td id=\"money\">1500000000000000</td>", page.Body);
        Assert.Contains("<td id=\"diamonds\">42</td>", page.Body);
        Assert.Contains("<td id=\"hook-level\">3</td>", page.Body);
        Assert.Contains("<td id=\"line-level\">2</td>", page.Body);
        Assert.Contains("<td id=\"friends\">1</td>", page.Body);
        Assert.Contains($"href=\"{link}\"", page.Body);
        // One friend gives 1/3 on this milestone and 1/1 on the next, so the page is checked with
        // one milestone open and one ready to claim.
        Assert.Contains("<td>Invite 3 Friends</td><td>1/3</td>", page.Body);
        Assert.Contains("<td>Invite 1 Friend</td><td>1/1</td><td>10 diamonds</td><td>Ready to claim</td>", page.Body);
    }

    [Fact]
    public async Task Text_from_the_device_is_escaped()
    {
        // Built directly instead of through NewClient, to choose the device name. It contains
        // every character that HTML escaping must replace here: angle brackets, an ampersand and
        // both kinds of quotes.
        var player = new GameClient(server.Server.BaseAddress, server.PassPhrase, "device-" + Guid.NewGuid().ToString("N"),
            deviceName: "<script>alert('x')</script> & \"Bob\"");
        await player.SignAsync();

        var page = await player.SendAsync(HttpMethod.Get, "/fishing?token=" + player.Token, null);

        Assert.DoesNotContain("<script>", page.Body);
        // The name must still appear, in escaped form, so a page that merely dropped it would fail
        // too.
        Assert.Contains("&lt;script&gt;alert(&#x27;x&#x27;)&lt;/script&gt; &amp; &quot;Bob&quot;", page.Body);
    }

    /// <summary>
    /// The cases are no token at all, an empty one, one that was never issued, and one that decodes
    /// to a script tag, which must not come back as markup.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("?token=")]
    [InlineData("?token=unknown")]
    [InlineData("?token=%3Cscript%3E")]
    public async Task An_unknown_token_gets_a_clear_page_and_401(string query)
    {
        var page = await server.NewClient().SendAsync(HttpMethod.Get, "/fishing" + query, null);
        Assert.Equal(HttpStatusCode.Unauthorized, page.Status);
        Assert.Contains("This link is no longer valid", page.Body);
        Assert.DoesNotContain("<script>", page.Body);
    }

    [Fact]
    public async Task A_referral_link_opens_its_landing_page()
    {
        var player = server.NewClient();
        var link = (string)(await player.SignAsync())["referral_link"]!;

        // Only the path of the link is requested, since the client already has the server's
        // address.
        var page = await player.SendAsync(HttpMethod.Get, new Uri(link).AbsolutePath, null);
        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Contains("You are invited to Deepcast", page.Body);
        // The command works from a source checkout, where there is no installed "deepcast" program, and names the
        // server of the link: a game started without it would report the link to a server of its own.
        var serverAddress = link[..link.IndexOf("/r/", StringComparison.Ordinal)];
        Assert.Contains($"<p id=\"command\">dotnet run --project src/Deepcast.Desktop -c Release -- --server {serverAddress} --link {link}</p>", page.Body);

        var unknown = await player.SendAsync(HttpMethod.Get, "/r/zzzzzzzzzzzz", null);
        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
        // The code decodes to a bold tag. It must get the same 404 as an unknown code, without the
        // tag being echoed as markup.
        var hostile = await player.SendAsync(HttpMethod.Get, "/r/%3Cb%3E", null);
        Assert.Equal(HttpStatusCode.NotFound, hostile.Status);
        Assert.DoesNotContain("<b>", hostile.Body);
    }

    [Fact]
    public async Task The_root_page_says_what_the_server_is_and_links_to_health_checks_that_answer()
    {
        var client = server.NewClient();
        var page = await client.SendAsync(HttpMethod.Get, "/", null);

        Assert.Equal((HttpStatusCode.OK, "text/html"), (page.Status, page.MediaType));
        Assert.Contains("<h1>Deepcast game server</h1>", page.Body);
        // Each path must be both linked from the page and answered with its own text, so the page
        // cannot point to a check that has moved.
        foreach (var (path, answer) in new[] { ("/health/live", "live"), ("/health/ready", "ready") })
        {
            Assert.Contains($"href=\"{path}\"", page.Body);
            var health = await client.SendAsync(HttpMethod.Get, path, null);
            Assert.Equal((HttpStatusCode.OK, answer), (health.Status, health.Body));
        }
    }
}
