using Deepcast.Protocol;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests.Support;

/// <summary>
/// Values refused beside values in bounds, told the same way on every database: the sign-in goes through and the
/// values in bounds are applied; the refused keys are named after every other member of the answer.
/// </summary>
internal static class PartialRefusal
{
    /// <summary>The members of a sign-in answer, in the order the game's reading expects them.</summary>
    private static readonly string[] SignInMembers = ["success", "token", EnvelopeKeys.Prefs, "customerId", "referral_link", AnswerKeys.Away];

    /// <summary>A device whose kept values hold a hook level beyond the table signs in with its money applied.</summary>
    public static async Task SignInAppliesTheValuesInBoundsAsync(TestServer server)
    {
        var client = server.NewClient();
        client.Envelope[EnvelopeKeys.Prefs] = """{"hookLevel":"999","money":"900"}""";

        var answer = await client.SignAsync();

        Assert.True((bool)answer["success"]!);
        Assert.Equal([.. SignInMembers, EnvelopeKeys.RefusedPrefs], answer.Properties().Select(p => p.Name).Where(n => n != EnvelopeKeys.DeviceSecret));
        Assert.Equal(EnvelopeKeys.RefusedPrefs, answer.Properties().Last().Name);
        var refused = (JObject)answer[EnvelopeKeys.RefusedPrefs]!;
        Assert.Equal([PrefsKeys.HookLevel], refused.Properties().Select(p => p.Name));
        Assert.Contains("\"hookLevel\"", (string)refused[PrefsKeys.HookLevel]!);
        Assert.Equal("900", (string)answer[EnvelopeKeys.Prefs]![PrefsKeys.Money]!);
        Assert.Equal(1, (int)answer[EnvelopeKeys.Prefs]![PrefsKeys.HookLevel]!);
        var player = (await server.Store.FindPlayerByDeviceIdAsync(client.DeviceId))!;
        Assert.Equal((900d, 1), (player.Progress.Money, player.Progress.HookLevel));
        Assert.Equal(["""{"money":"900"}"""], (await server.Store.GetProgressHistoryAsync(player.Id)).Select(h => h.Prefs));

        // Nothing refused: no such member at all.
        Assert.Null((await server.SameDevice(client).SignAsync())[EnvelopeKeys.RefusedPrefs]);
    }

    /// <summary>A sync with a refused value stores the others and names the refused one; one with nothing else stores nothing.</summary>
    public static async Task SyncAppliesTheValuesInBoundsAsync(TestServer server)
    {
        var client = server.NewClient();
        await client.SignAsync();
        var id = (await server.Store.FindPlayerByDeviceIdAsync(client.DeviceId))!.Id;

        var answer = await client.SyncAsync((PrefsKeys.Diamonds, "3.5E+38"), (PrefsKeys.Energy, "4"), (PrefsKeys.ThreadLevel, "0"));

        Assert.True((bool)answer["success"]!);
        Assert.Equal([PrefsKeys.ThreadLevel, PrefsKeys.Diamonds], ((JObject)answer[EnvelopeKeys.RefusedPrefs]!).Properties().Select(p => p.Name));
        var progress = (await server.Store.GetPlayerAsync(id))!.Progress;
        Assert.Equal((0d, 4, 1), (progress.Diamonds, progress.Energy, progress.ThreadLevel));
        Assert.Equal(["""{"energy":"4"}"""], (await server.Store.GetProgressHistoryAsync(id)).Select(h => h.Prefs));

        client.Envelope[EnvelopeKeys.Prefs] = """{"hookLevel":"11"}""";
        var allRefused = await client.PostAsync("/player/prefs");
        Assert.Equal([PrefsKeys.HookLevel], ((JObject)allRefused[EnvelopeKeys.RefusedPrefs]!).Properties().Select(p => p.Name));
        Assert.Single(await server.Store.GetProgressHistoryAsync(id));
    }
}
