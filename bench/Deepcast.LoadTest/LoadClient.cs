using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Deepcast.Protocol;

namespace Deepcast.LoadTest;

/// <summary>
/// Speaks to the server as the game does: the device envelope as JSON, enciphered with the pass phrase and
/// sent as {"data": ...}; answers deciphered when they are marked "encrypted". Every call throws unless the
/// answer is a success.
/// </summary>
public sealed class LoadClient
{
    private readonly HttpClient http;
    private readonly string passPhrase;
    // The device secret each device got at its first sign-in, sent with its later ones as the game does.
    private readonly ConcurrentDictionary<string, string> deviceSecrets;

    /// <summary>A client of the server <paramref name="http"/> speaks to, enciphering with <paramref name="passPhrase"/>.</summary>
    public LoadClient(HttpClient http, string passPhrase)
        : this(http, passPhrase, new ConcurrentDictionary<string, string>(StringComparer.Ordinal))
    {
    }

    private LoadClient(HttpClient http, string passPhrase, ConcurrentDictionary<string, string> deviceSecrets)
    {
        this.http = http;
        this.passPhrase = passPhrase;
        this.deviceSecrets = deviceSecrets;
    }

    /// <summary>The same devices, with the secrets they were given, speaking through <paramref name="other"/> (a restarted server).</summary>
    public LoadClient Through(HttpClient other) => new(other, passPhrase, deviceSecrets);

    /// <summary>GET "/health/live"; throws unless it answers 2xx.</summary>
    public async Task LiveAsync()
    {
        using var response = await http.GetAsync("/health/live");
        response.EnsureSuccessStatusCode();
    }

    /// <summary>Signs the device in and returns the token of the answer.</summary>
    public async Task<string> SignInAsync(string deviceId)
    {
        using var answer = await PostAsync("/player/sign", null, Envelope(deviceId, prefsText: null, deviceSecrets.GetValueOrDefault(deviceId)));
        if (answer.RootElement.TryGetProperty(EnvelopeKeys.DeviceSecret, out var secret) && secret.GetString() is { } issued)
        {
            deviceSecrets[deviceId] = issued;
        }
        return answer.RootElement.GetProperty(AnswerKeys.Token).GetString()
            ?? throw new InvalidOperationException("the sign-in answer has no token");
    }

    /// <summary>Posts a progress sync of <paramref name="prefs"/> as the game sends it: the prefs as JSON text.</summary>
    public async Task SyncAsync(string deviceId, string token, IReadOnlyDictionary<string, string> prefs)
    {
        using var answer = await PostAsync("/player/prefs", token, Envelope(deviceId, JsonSerializer.Serialize(prefs)));
    }

    /// <summary>
    /// The whole request body of a progress sync, enciphered, as <see cref="SyncAsync"/> sends it: made ahead of a
    /// timed run so that the clients spend their processor time on sending, not on the cipher.
    /// </summary>
    public byte[] SyncBody(string deviceId, IReadOnlyDictionary<string, string> prefs) =>
        Encoding.UTF8.GetBytes(OuterBody(Envelope(deviceId, JsonSerializer.Serialize(prefs))));

    /// <summary>
    /// Posts a body made by <see cref="SyncBody"/>. With <paramref name="fullCheck"/> the answer is deciphered
    /// and checked as every other call's is; otherwise only its status and its length, which must be
    /// <paramref name="expectedLength"/>. Returns the answer's length.
    /// </summary>
    public async Task<long> PostSyncBodyAsync(AuthenticationHeaderValue token, byte[] body, bool fullCheck, long expectedLength)
    {
        const string path = "/player/prefs";
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        request.Headers.Authorization = token;
        using var response = await http.SendAsync(request);
        if (fullCheck || !response.IsSuccessStatusCode)
        {
            var text = await response.Content.ReadAsStringAsync();
            Check(path, response, text).Dispose();
            return Encoding.UTF8.GetByteCount(text);
        }
        var length = (await response.Content.ReadAsByteArrayAsync()).Length;
        if (length != expectedLength)
        {
            throw new InvalidOperationException($"{path} answered {length} bytes where a success has {expectedLength}");
        }
        return length;
    }

    private string OuterBody(string envelope) =>
        "{\"" + EnvelopeKeys.Data + "\":\"" + AesHandler.Encrypt(envelope, passPhrase) + "\"}";

    private static string Envelope(string deviceId, string? prefsText, string? deviceSecret = null)
    {
        var envelope = new GameEnvelope(deviceId, "LoadTest", "load client", "Desktop", "3C-5A-B4-00-11-22") { PrefsText = prefsText };
        return WireJson.Write(deviceSecret is null ? envelope : envelope.WithDeviceSecret(deviceSecret));
    }

    private async Task<JsonDocument> PostAsync(string path, string? token, string envelope)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(OuterBody(envelope), Encoding.UTF8, "application/json"),
        };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        using var response = await http.SendAsync(request);
        return Check(path, response, await response.Content.ReadAsStringAsync());
    }

    /// <summary>The answer as JSON, deciphered when it is marked so; throws unless it is a success.</summary>
    private JsonDocument Check(string path, HttpResponseMessage response, string text)
    {
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"{path} answered {(int)response.StatusCode}: {text}");
        }

        var answer = JsonDocument.Parse(text);
        if (answer.RootElement.TryGetProperty(EnvelopeKeys.Encrypted, out var encrypted) && encrypted.GetBoolean())
        {
            var inner = AesHandler.Decrypt(answer.RootElement.GetProperty(EnvelopeKeys.Data).GetString()!, passPhrase);
            answer.Dispose();
            answer = JsonDocument.Parse(inner);
        }
        if (!answer.RootElement.TryGetProperty(AnswerKeys.Success, out var success) || success.ValueKind != JsonValueKind.True)
        {
            answer.Dispose();
            throw new InvalidOperationException($"{path} answered without success");
        }
        return answer;
    }
}
