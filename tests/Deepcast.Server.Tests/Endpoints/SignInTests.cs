/*
 * Checks what signing in gives a device: starting values for a new one, and saved progress with a
 * replacement token for a returning one. A device is recognised by its id, so SameDevice stands
 * for the game being started again on it. The server is started before each test and disposed
 * after it through IAsyncLifetime.
 */
using Deepcast.Protocol;
using Deepcast.Server.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests.Endpoints;

public sealed class SignInTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task A_new_device_starts_at_level_one_with_full_energy_and_nothing_else()
    {
        var client = server.NewClient();
        var answer = await client.SignAsync();

        Assert.True((bool)answer["success"]!);
        var prefs = (JObject)answer["prefs"]!;
        Assert.Equal("0", (string)prefs[PrefsKeys.Money]!);
        Assert.Equal("0", (string)prefs[PrefsKeys.Diamonds]!);
        Assert.Equal("0", (string)prefs[PrefsKeys.Redeem]![PrefsKeys.Value]!);
        Assert.Equal(10, (int)prefs[PrefsKeys.Energy]![PrefsKeys.Value]!);
        Assert.Equal(1, (int)prefs[PrefsKeys.HookLevel]!);
        Assert.Equal(1, (int)prefs[PrefsKeys.ThreadLevel]!);
        // The id is 32 lowercase hexadecimal digits without dashes.
        Assert.Matches("^[0-9a-f]{32}$", (string)answer["customerId"]!);
        // The base address ends with a slash, which is trimmed so that the expected prefix does
        // not contain "//r/".
        Assert.StartsWith(server.Server.BaseAddress.ToString().TrimEnd('/') + "/r/", (string)answer["referral_link"]!);
        // At six bits a character, as in Base64, 22 characters hold 132 bits, while 21 would hold
        // only 126.
        Assert.True(((string)answer["token"]!).Length >= 22, "a token carries at least 128 random bits");
    }

    [Fact]
    public async Task A_returning_device_gets_its_progress_back_and_a_new_token_that_replaces_the_old()
    {
        var client = server.NewClient();
        var first = await client.SignAsync();
        // The values all differ from those of a new player, so a sign-in that reset the progress
        // would be noticed.
        await client.SyncAsync((PrefsKeys.Money, "1500"), (PrefsKeys.HookLevel, "3"), (PrefsKeys.Energy, "4"));
        // Kept before the second sign-in so that it can be sent explicitly afterwards, when it
        // must be answered with 401.
        var oldToken = client.Token!;

        var again = server.SameDevice(client);
        var second = await again.SignAsync();

        Assert.Equal((string)first["customerId"]!, (string)second["customerId"]!);
        Assert.Equal((string)first["referral_link"]!, (string)second["referral_link"]!);
        Assert.Equal("1500", (string)second["prefs"]![PrefsKeys.Money]!);
        Assert.Equal(3, (int)second["prefs"]![PrefsKeys.HookLevel]!);
        Assert.Equal(4, (int)second["prefs"]![PrefsKeys.Energy]![PrefsKeys.Value]!);
        Assert.NotEqual(oldToken, again.Token);
        var stale = await client.SendAsync(HttpMethod.Get, "/referrals", null, oldToken);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, stale.Status);
        await again.GetReferralsAsync();
    }
}
