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
public sealed class LoadClient(HttpClient http, string passPhrase)
{
    // The device secret each device got at its first sign-in, sent with its later ones as the game does.
    private readonly ConcurrentDictionary<string, string> deviceSecrets = new(StringComparer.Ordinal);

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
        return answer.RootElement.GetProperty("token").GetString()
            ?? throw new InvalidOperationException("the sign-in answer has no token");
    }

    /// <summary>Posts a progress sync of <paramref name="prefs"/> as the game sends it: the prefs as JSON text.</summary>
    public async Task SyncAsync(string deviceId, string token, IReadOnlyDictionary<string, string> prefs)
    {
        using var answer = await PostAsync("/player/prefs", token, Envelope(deviceId, JsonSerializer.Serialize(prefs)));
    }

    private static string Envelope(string deviceId, string? prefsText, string? deviceSecret = null)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString(EnvelopeKeys.DeviceId, deviceId);
            json.WriteString(EnvelopeKeys.DeviceModel, "LoadTest");
            json.WriteString(EnvelopeKeys.DeviceName, "load client");
            json.WriteString(EnvelopeKeys.DeviceType, "Desktop");
            json.WriteString(EnvelopeKeys.MacAddress, "3C-5A-B4-00-11-22");
            if (prefsText is null)
            {
                json.WriteStartObject(EnvelopeKeys.Prefs);
                json.WriteEndObject();
            }
            else
            {
                json.WriteString(EnvelopeKeys.Prefs, prefsText);
            }
            if (deviceSecret is not null)
            {
                json.WriteString(EnvelopeKeys.DeviceSecret, deviceSecret);
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private async Task<JsonDocument> PostAsync(string path, string? token, string envelope)
    {
        var body = "{\"" + EnvelopeKeys.Data + "\":\"" + AesHandler.Encrypt(envelope, passPhrase) + "\"}";
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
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
        if (!answer.RootElement.TryGetProperty("success", out var success) || success.ValueKind != JsonValueKind.True)
        {
            answer.Dispose();
            throw new InvalidOperationException($"{path} answered without success");
        }
        return answer;
    }
}
