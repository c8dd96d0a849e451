/*
 * Checks over real HTTP who gets the operator page at /admin. A server with a token configured is
 * started for each test, and the tests reach it with a bearer header, the sign-in form or a
 * cookie. Two tests start a server of their own settings: one without a token, where the page does
 * not exist, and one with an unusable token, where the start itself fails. Redirects and cookies
 * are handled by hand, so that each raw answer can be checked.
 */
using System.Net;
using Deepcast.Protocol;
using Deepcast.Server.Hosting;
using Deepcast.Server.Tests.Support;
using Microsoft.Extensions.Options;

namespace Deepcast.Server.Tests.Endpoints;

/// <summary>The operator page's doors: no page without a token, 401 without the right one, the page with it.</summary>
public sealed class AdminPageTests : IAsyncLifetime
{
    private const string Token = "operator-token-for-the-tests-0123";

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Deepcast:Admin:Token"] = Token });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Without_a_token_configured_there_is_no_page()
    {
        await using var plain = await TestServer.StartAsync();
        using var http = NoRedirects();
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(plain.Server.BaseAddress, "admin"))).StatusCode);
        // Posting the form answers 404 too, so sign-in is as absent as the page.
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync(new Uri(plain.Server.BaseAddress, "admin"), Form(Token))).StatusCode);
    }

    /// <summary>
    /// The near misses differ from the configured token in the last character, in length by one,
    /// and in letter case, so the comparison has to be exact.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("operator-token-for-the-tests-0124")]
    [InlineData("operator-token-for-the-tests-012")]
    [InlineData("OPERATOR-TOKEN-FOR-THE-TESTS-0123")]
    public async Task A_missing_or_wrong_bearer_token_gets_401_and_the_sign_in_form(string? bearer)
    {
        using var http = NoRedirects();
        using var request = new HttpRequestMessage(HttpMethod.Get, Admin());
        // Added without validation so that an empty token is sent as written. Null leaves the
        // header out altogether.
        if (bearer is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        var html = await response.Content.ReadAsStringAsync();
        Assert.Contains("<form method=\"post\" action=\"/admin\">", html);
        // The figures must be missing from the body as well; the status alone would not show that.
        Assert.DoesNotContain("id=\"players\"", html);
    }

    [Fact]
    public async Task The_right_bearer_token_opens_the_page_with_the_figures()
    {
        var player = server.NewClient();
        await player.SignAsync();
        // The hook level of 999 is refused, which gives the page its one refusal to count beside
        // its one player.
        await player.SyncAsync((PrefsKeys.Money, "5"), (PrefsKeys.HookLevel, "999"));
        using var http = NoRedirects();
        using var request = new HttpRequestMessage(HttpMethod.Get, Admin());
        request.Headers.Authorization = new("Bearer", Token);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("no-store", response.Headers.CacheControl?.ToString());
        var html = await response.Content.ReadAsStringAsync();
        Assert.Contains("<td id=\"players\">1</td>", html);
        Assert.Contains("<tr id=\"refusal-hookLevel\"><td>hookLevel</td><td>1</td></tr>", html);
        Assert.Contains("data-value=\"1\"", html);
        // The token must not reach the server's log, even on a successful visit.
        Assert.DoesNotContain(Token, server.Log.Text);
    }

    [Fact]
    public async Task The_form_keeps_the_token_in_a_strict_http_only_cookie_that_opens_the_page_until_sign_out()
    {
        using var http = NoRedirects();
        var wrong = await http.PostAsync(Admin(), Form(Token + "x"));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        // A failed sign-in must not hand out a cookie.
        Assert.False(wrong.Headers.Contains("Set-Cookie"));
        Assert.Contains("id=\"sign-in-error\"", await wrong.Content.ReadAsStringAsync());

        var signedIn = await http.PostAsync(Admin(), Form(Token));
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        Assert.Equal("/admin", signedIn.Headers.Location?.ToString());
        var cookie = Assert.Single(signedIn.Headers.GetValues("Set-Cookie"));
        Assert.StartsWith("deepcast_admin=", cookie);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/admin", cookie, StringComparison.OrdinalIgnoreCase);
        // Plain HTTP here; over HTTPS the cookie is also marked secure.
        Assert.DoesNotContain("secure", cookie, StringComparison.OrdinalIgnoreCase);

        // The part before the first semicolon is the name and value, which is what a browser sends
        // back; the attributes after it stay with the browser.
        Assert.Equal(HttpStatusCode.OK, (await GetWithCookieAsync(http, cookie.Split(';')[0])).StatusCode);
        // Same length as the right token with only the last character changed, so having a cookie
        // of that name is not enough.
        Assert.Equal(HttpStatusCode.Unauthorized, (await GetWithCookieAsync(http, "deepcast_admin=" + Token[..^1] + "4")).StatusCode);

        var signedOut = await http.PostAsync(new Uri(server.Server.BaseAddress, "admin/sign-out"), null);
        Assert.Equal(HttpStatusCode.Redirect, signedOut.StatusCode);
        // An expiry date in the past makes the browser drop the cookie. The client here sends no
        // cookie, so sign-out answers this way even to a visitor who is not signed in.
        Assert.Contains("expires=thu, 01 jan 1970", Assert.Single(signedOut.Headers.GetValues("Set-Cookie")), StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Token, server.Log.Text);
    }

    /// <summary>
    /// The second case is longer than sixteen characters but all spaces, and is refused with the
    /// same message, so blanks do not count as a token.
    /// </summary>
    [Theory]
    [InlineData("short-token")]
    [InlineData("                    ")]
    public async Task A_token_too_short_to_guard_the_page_stops_the_start_naming_it(string token)
    {
        // Starts the game server directly with its own database file, because the failure has to
        // come from the start and name the setting.
        var refused = await Assert.ThrowsAsync<OptionsValidationException>(() => EmbeddedGameServer.StartAsync(new Dictionary<string, string?>
        {
            ["Deepcast:Database:ConnectionString"] = $"Data Source={Path.Combine(server.Folder, "short.db")}",
            ["Deepcast:Admin:Token"] = token,
        }, _ => { }));
        Assert.Contains("Deepcast:Admin:Token must have at least 16 characters", refused.Message);
    }

    private Uri Admin() => new(server.Server.BaseAddress, "admin");

    private static FormUrlEncodedContent Form(string token) => new([new KeyValuePair<string, string>("token", token)]);

    /// <summary>
    /// Without automatic redirects the 302 and its Location stay visible. Without a cookie store
    /// one request cannot sign in the next, so each sends only the cookie a test adds.
    /// </summary>
    private static HttpClient NoRedirects() => new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });

    private async Task<HttpResponseMessage> GetWithCookieAsync(HttpClient http, string cookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Admin());
        request.Headers.Add("Cookie", cookie);
        return await http.SendAsync(request);
    }
}
