using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Deepcast.Protocol;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests.Support;

/// <summary>
/// Talks to the server as the game does: every POST body is the request envelope, serialized compactly,
/// enciphered and wrapped as {"data": "..."}; the token from sign-in goes in the Authorization header; an
/// enciphered answer is deciphered. Entries added to the envelope stay there, as in the game.
/// </summary>
public sealed class GameClient
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(1) });
    private readonly Uri baseAddress;
    private readonly string passPhrase;
    private readonly Dictionary<string, string> prefs = [];

    /// <summary>A client for one device.</summary>
    public GameClient(Uri baseAddress, string passPhrase, string deviceId, string deviceName = "Test Device")
    {
        this.baseAddress = baseAddress;
        this.passPhrase = passPhrase;
        Envelope = new JObject
        {
            [EnvelopeKeys.DeviceId] = deviceId,
            [EnvelopeKeys.DeviceModel] = "Test Model",
            [EnvelopeKeys.DeviceName] = deviceName,
            [EnvelopeKeys.DeviceType] = "Desktop",
            [EnvelopeKeys.MacAddress] = "3C-5A-B4-00-11-22",
            [EnvelopeKeys.Prefs] = new JObject(),
        };
    }

    /// <summary>The request envelope sent with every POST.</summary>
    public JObject Envelope { get; }

    /// <summary>The device id of the envelope.</summary>
    public string DeviceId => (string)Envelope[EnvelopeKeys.DeviceId]!;

    /// <summary>The token from the last successful sign-in.</summary>
    public string? Token { get; set; }

    /// <summary>The address a balancer reports for this client (X-Forwarded-For); none sends the connection's own.</summary>
    public string? ForwardedFor { get; set; }

    /// <summary>
    /// The device secret sent in the envelope: the one the server gave this device, kept from then on; set it to
    /// propose a secret at the first sign-in as the game does, or to sign in as a device that signed in through
    /// another client.
    /// </summary>
    public string? DeviceSecret
    {
        get => (string?)Envelope[EnvelopeKeys.DeviceSecret];
        set
        {
            if (value is null) Envelope.Remove(EnvelopeKeys.DeviceSecret);
            else Envelope[EnvelopeKeys.DeviceSecret] = value;
        }
    }

    /// <summary>Signs in, keeps the token of a successful answer and the device secret when one is given.</summary>
    public async Task<JObject> SignAsync()
    {
        var answer = await PostAsync("/player/sign");
        if (answer["success"]?.Value<bool>() == true) Token = (string)answer["token"]!;
        if (answer[EnvelopeKeys.DeviceSecret] is { Type: JTokenType.String } secret) DeviceSecret = (string)secret!;
        return answer;
    }

    /// <summary>Sets pending values and posts them all, as the game's progress sync does.</summary>
    public Task<JObject> SyncAsync(params (string Key, string Value)[] values)
    {
        foreach (var (key, value) in values) prefs[key] = value;
        Envelope[EnvelopeKeys.Prefs] = JsonConvert.SerializeObject(prefs);
        return PostAsync("/player/prefs");
    }

    /// <summary>Fetches the settings document.</summary>
    public Task<JObject> GetSettingsAsync() => GetAsync("/game/settings");

    /// <summary>Fetches the referral standing.</summary>
    public Task<JObject> GetReferralsAsync() => GetAsync("/referrals");

    /// <summary>Reports the referral link the player arrived through.</summary>
    public Task<JObject> SendReferrerAsync(string link)
    {
        Envelope[EnvelopeKeys.ReferrerLink] = link;
        return PostAsync("/player/referrer");
    }

    /// <summary>Claims a referral reward.</summary>
    public Task<JObject> ClaimAsync(string rewardId)
    {
        Envelope[EnvelopeKeys.RewardId] = rewardId;
        return PostAsync("/referrals/claim");
    }

    /// <summary>Posts the envelope; fails unless the answer is 200.</summary>
    public async Task<JObject> PostAsync(string endpoint)
    {
        var response = await SendAsync(HttpMethod.Post, endpoint, EncipheredBody(Envelope.ToString(Formatting.None)));
        return Decode(response);
    }

    /// <summary>A GET without a body; fails unless the answer is 200.</summary>
    public async Task<JObject> GetAsync(string endpoint) => Decode(await SendAsync(HttpMethod.Get, endpoint, null));

    /// <summary>The outer body the game sends for a plain envelope text.</summary>
    public byte[] EncipheredBody(string plainText) =>
        Encoding.UTF8.GetBytes("{\"data\":\"" + AesHandler.Encrypt(plainText, passPhrase) + "\"}");

    /// <summary>Sends any body, with the token when one is held, and returns status and body text.</summary>
    public async Task<RawResponse> SendAsync(HttpMethod method, string endpoint, byte[]? body, string? token = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(baseAddress, endpoint.TrimStart('/')));
        var bearer = token ?? Token;
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (ForwardedFor is not null) request.Headers.Add("X-Forwarded-For", ForwardedFor);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return new RawResponse(response.StatusCode, text, response.Headers.RetryAfter?.Delta, response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>The answer object of a 200 response, deciphered when it came enciphered.</summary>
    public JObject Decode(RawResponse response)
    {
        Assert.True(response.Status == HttpStatusCode.OK, $"expected 200, got {(int)response.Status}: {response.Body}");
        var outer = JObject.Parse(response.Body);
        if (outer[EnvelopeKeys.Encrypted] is { Type: JTokenType.Boolean } flag && (bool)flag)
            return JObject.Parse(AesHandler.Decrypt((string)outer[EnvelopeKeys.Data]!, passPhrase));
        return outer;
    }
}
