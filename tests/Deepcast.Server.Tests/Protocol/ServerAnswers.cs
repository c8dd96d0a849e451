/*
 * Plays three players (a referrer, a friend and a second friend) against one test server in a
 * fixed order, where each request builds on the state the earlier ones left. Sign-ins yield tokens
 * and referral links; syncs and referrals then make the friends count, so that a reward can be
 * claimed. Bodies are kept by case name, while the random values met on the way are collected in a
 * second dictionary and replaced at the very end. WireContractTests looks the bodies up by the
 * same case names, so a case renamed here must be renamed there.
 */
using Deepcast.Protocol;
using Deepcast.Server.Tests.Support;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests.Protocol;

/// <summary>
/// Plays a fixed set of requests against a server that answers in plain text, on a clock that moves only when told,
/// and keeps each answer's body as received, the random values in it (tokens, customer ids, referral codes, device secrets) replaced by names.
/// </summary>
internal static class ServerAnswers
{
    /// <summary>
    /// The friend brings this secret along, so the expected answer holds none and no name is
    /// collected for it.
    /// </summary>
    private const string ProposedSecret = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA";

    /// <summary>
    /// Two friends reach the first reward and miss the second, which gives both a paid and a
    /// refused claim. Encryption is off so that the bodies can be compared as text.
    /// </summary>
    private static readonly Dictionary<string, string?> Settings = new()
    {
        ["Deepcast:EncryptResponses"] = "false",
        ["Deepcast:PublicHost"] = "https://fish.example",
        ["Deepcast:ReferralRewards:0:Id"] = "two",
        ["Deepcast:ReferralRewards:0:Requirement"] = "2",
        ["Deepcast:ReferralRewards:0:Amount"] = "20",
        ["Deepcast:ReferralRewards:1:Id"] = "five",
        ["Deepcast:ReferralRewards:1:Requirement"] = "5",
        ["Deepcast:ReferralRewards:1:Amount"] = "1500",
    };

    /// <summary>Each case's name and the body the server answered it with.</summary>
    public static async Task<IReadOnlyDictionary<string, string>> PlayAsync()
    {
        // A friend counts from its first throw here, so that one sync makes the referral answers show it.
        var clock = new ManualClock(new DateTimeOffset(2026, 5, 2, 8, 31, 0, TimeSpan.Zero));
        // ToDictionary throws on a repeated key, so Settings must not hold one that the added
        // settings also hold.
        await using var server = await TestServer.StartAsync(Settings.Concat(TestServer.FriendsCountFromFirstThrow).ToDictionary(), clock);
        var bodies = new Dictionary<string, string>();
        var names = new Dictionary<string, string>();

        var referrer = server.NewClient("device-referrer");
        var signIn = await PostAsync(referrer, "/player/sign");
        Name(names, signIn, "token", "<token>");
        Name(names, signIn, "customerId", "<customerId>");
        Name(names, signIn, EnvelopeKeys.DeviceSecret, "<deviceSecret>");
        // Only what follows the last slash of the link is random; the host before it comes from
        // the settings and stays in the body.
        var link = (string)JObject.Parse(signIn.Body)["referral_link"]!;
        names[link[(link.LastIndexOf('/') + 1)..]] = "<code>";
        referrer.Token = (string)JObject.Parse(signIn.Body)["token"]!;
        referrer.DeviceSecret = (string)JObject.Parse(signIn.Body)[EnvelopeKeys.DeviceSecret]!;
        bodies["sign in, secret made by the server"] = signIn.Body;

        var friend = server.NewClient("device-friend");
        friend.DeviceSecret = ProposedSecret;
        // A hook level of 0 is below the lowest level and is refused, while the money sent with it
        // is applied. The values travel as a JSON string here and as a JSON object for the second
        // friend.
        friend.Envelope[EnvelopeKeys.Prefs] = JsonConvert.SerializeObject(new Dictionary<string, string> { ["money"] = "1500", ["hookLevel"] = "0" });
        var friendSignIn = await PostAsync(friend, "/player/sign");
        Name(names, friendSignIn, "token", "<friend token>");
        Name(names, friendSignIn, "customerId", "<friend customerId>");
        var friendLink = (string)JObject.Parse(friendSignIn.Body)["referral_link"]!;
        names[friendLink[(friendLink.LastIndexOf('/') + 1)..]] = "<friend code>";
        friend.Token = (string)JObject.Parse(friendSignIn.Body)["token"]!;
        bodies["sign in, secret proposed, a value refused"] = friendSignIn.Body;

        bodies["sync"] = (await SyncAsync(friend, ("money", "2500"), ("energy", "3"))).Body;
        bodies["sync, a value refused"] = (await SyncAsync(friend, ("threadLevel", "-4"))).Body;
        bodies["referrer, accepted"] = (await ReferAsync(friend, link)).Body;
        bodies["referrer, own link"] = (await ReferAsync(referrer, link)).Body;
        bodies["referrer, unknown link"] = (await ReferAsync(referrer, "https://fish.example/r/zzzzzzzz")).Body;

        var second = server.NewClient("device-second");
        second.Envelope[EnvelopeKeys.Prefs] = new JObject { ["energy"] = "x" };
        var secondSignIn = await PostAsync(second, "/player/sign");
        Name(names, secondSignIn, "token", "<second token>");
        Name(names, secondSignIn, "customerId", "<second customerId>");
        Name(names, secondSignIn, EnvelopeKeys.DeviceSecret, "<second deviceSecret>");
        var secondLink = (string)JObject.Parse(secondSignIn.Body)["referral_link"]!;
        names[secondLink[(secondLink.LastIndexOf('/') + 1)..]] = "<second code>";
        second.Token = (string)JObject.Parse(secondSignIn.Body)["token"]!;
        bodies["sign in, secret made by the server, a value refused"] = secondSignIn.Body;
        // The answer is not kept, as the accepted referral already has its case; what matters is
        // that the referrer gains another friend.
        await ReferAsync(second, link);
        // A referred friend counts once it has played: an energy below the start is a throw.
        await SyncAsync(second, ("energy", "1"));
        // This brings the referrer's total to the 2 that the first reward requires. It also leaves
        // the friend at energy 1, from which the last sign-in counts up: 1 + 3 = 4.
        await SyncAsync(friend, ("energy", "1"));

        bodies["referrals"] = (await referrer.SendAsync(HttpMethod.Get, "/referrals", null)).Body;
        // The order matters: the standing is read before the claim, and the first reward must be
        // paid once before it can be refused as already paid. Paying it uses up both referrals, so
        // the total read afterwards is 0.
        bodies["claim, not reached"] = (await ClaimAsync(referrer, "five")).Body;
        bodies["claim, unknown reward"] = (await ClaimAsync(referrer, "seven")).Body;
        bodies["claim, paid"] = (await ClaimAsync(referrer, "two")).Body;
        bodies["claim, already paid"] = (await ClaimAsync(referrer, "two")).Body;
        bodies["referrals, after the claim"] = (await referrer.SendAsync(HttpMethod.Get, "/referrals", null)).Body;
        // Three energy steps and a bit later by the server's clock (the built-in document: one a minute), with the
        // energy it last synced still pending.
        clock.Advance(TimeSpan.FromSeconds(188));
        // Customer id and link are already in the names, and only the token is new. Were it the
        // same as the first one, its name would be overwritten and the first sign-in's case would
        // fail too.
        var later = await PostAsync(friend, "/player/sign");
        Name(names, later, "token", "<friend token, later>");
        bodies["sign in, three energy steps later"] = later.Body;
        bodies["error, no token"] = (await referrer.SendAsync(HttpMethod.Get, "/referrals", null, token: "")).Body;
        // The body is written by hand because the referrer's envelope still holds the link from
        // its earlier requests.
        bodies["error, no referrer link"] = (await referrer.SendAsync(HttpMethod.Post, "/player/referrer",
            referrer.EncipheredBody("{\"deviceId\":\"device-referrer\"}"))).Body;

        // Every collected value is replaced in every body, so a value that turns up in another
        // player's answer shows under its owner's name.
        return bodies.ToDictionary(pair => pair.Key, pair => names.Aggregate(pair.Value, (text, name) => text.Replace(name.Key, name.Value, StringComparison.Ordinal)));
    }

    /// <summary>
    /// A member that is absent or not a string is passed over, so a missing value shows up later as
    /// a difference from the expected text, not as an error here.
    /// </summary>
    private static void Name(Dictionary<string, string> names, RawResponse response, string member, string name)
    {
        if (JObject.Parse(response.Body)[member] is { Type: JTokenType.String } value) names[(string)value!] = name;
    }

    /// <summary>
    /// The client's whole envelope is sent, including members that earlier requests set; the last
    /// sign-in depends on this to carry the friend's last synced energy.
    /// </summary>
    private static Task<RawResponse> PostAsync(GameClient client, string endpoint) =>
        client.SendAsync(HttpMethod.Post, endpoint, client.EncipheredBody(client.Envelope.ToString(Formatting.None)));

    /// <summary>
    /// The prefs are replaced as a whole, so a sync carries just the values given here and none
    /// from the sync before.
    /// </summary>
    private static Task<RawResponse> SyncAsync(GameClient client, params (string Key, string Value)[] values)
    {
        client.Envelope[EnvelopeKeys.Prefs] = JsonConvert.SerializeObject(values.ToDictionary(v => v.Key, v => v.Value));
        return PostAsync(client, "/player/prefs");
    }

    private static Task<RawResponse> ReferAsync(GameClient client, string link)
    {
        client.Envelope[EnvelopeKeys.ReferrerLink] = link;
        return PostAsync(client, "/player/referrer");
    }

    private static Task<RawResponse> ClaimAsync(GameClient client, string id)
    {
        client.Envelope[EnvelopeKeys.RewardId] = id;
        return PostAsync(client, "/referrals/claim");
    }
}
