using System.Security.Cryptography;
using System.Text;
using Deepcast.Protocol;
using Microsoft.Extensions.Options;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server;

/// <summary>
/// Reads enciphered request bodies into the request envelope and writes response bodies, enciphered
/// ("encrypted": true) or plain as configured. Every way a body can be wrong ends in a
/// <see cref="RequestRejectedException"/> before anything is stored.
/// </summary>
public sealed class EnvelopeCodec(IOptions<DeepcastOptions> options)
{
    /// <summary>The media type of every JSON answer.</summary>
    public const string JsonContentType = "application/json; charset=utf-8";

    private const string DecipherFailure = "the data could not be deciphered";
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);
    private readonly DeepcastOptions settings = options.Value;

    /// <summary>Reads the request body, at most the configured size, and returns the deciphered envelope object.</summary>
    public async Task<JObject> ReadEnvelopeAsync(HttpRequest request)
    {
        var body = await ReadBodyAsync(request);
        return DecodeEnvelope(body);
    }

    /// <summary>Decodes an outer body <c>{"data": "&lt;Base64 cipher text&gt;"}</c> into the envelope object.</summary>
    public JObject DecodeEnvelope(byte[] body)
    {
        if (body.Length == 0) throw Bad("the request has no body");
        var outer = ParseObject(body, "the body is not a JSON object");
        if (!outer.TryGetValue(EnvelopeKeys.Data, StringComparison.Ordinal, out var data))
            throw Bad("the body has no \"data\"");
        if (data.Type != JTokenType.String) throw Bad("\"data\" is not a text");
        string plain;
        try
        {
            plain = AesHandler.Decrypt((string)data!, settings.PassPhrase);
        }
        catch (FormatException)
        {
            throw Bad("\"data\" is not Base64");
        }
        catch (DecoderFallbackException)
        {
            throw Bad("the deciphered data is not UTF-8 text");
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            throw Bad(DecipherFailure);
        }
        return ParseObject(plain, "the deciphered data is not a JSON object");
    }

    /// <summary>Writes a 200 answer holding the compact JSON text of an object, enciphered when so configured.</summary>
    public Task WriteAsync(HttpResponse response, string text)
    {
        // Base64 needs no escaping in a JSON text, so the outer object is written as it stands.
        if (settings.EncryptResponses)
            text = $"{{\"{EnvelopeKeys.Encrypted}\":true,\"{EnvelopeKeys.Data}\":\"{AesHandler.Encrypt(text, settings.PassPhrase)}\"}}";
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = JsonContentType;
        response.Headers.CacheControl = "no-store";
        return response.WriteAsync(text);
    }

    /// <summary>Parses JSON text that must be one object, with dates and numbers left as they are written.</summary>
    public static JObject ParseObject(string text, string error)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                MaxDepth = 16,
            };
            var token = JToken.ReadFrom(reader);
            if (token is not JObject result) throw Bad(error);
            // Text after the object would be a second document.
            if (reader.Read()) throw Bad(error);
            return result;
        }
        catch (JsonException)
        {
            throw Bad(error);
        }
    }

    private static JObject ParseObject(byte[] body, string error)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            throw Bad(error);
        }
        return ParseObject(text, error);
    }

    private async Task<byte[]> ReadBodyAsync(HttpRequest request)
    {
        var limit = settings.MaxBodyBytes;
        if (request.ContentLength > limit) throw TooLarge();
        // The game sends the length: the body is read straight into an array of that size.
        if (request.ContentLength is { } length)
        {
            var body = new byte[length];
            await request.Body.ReadExactlyAsync(body, request.HttpContext.RequestAborted);
            return body;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            if (buffer.Length + read > limit) throw TooLarge();
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static RequestRejectedException Bad(string message) => new(StatusCodes.Status400BadRequest, message);

    private RequestRejectedException TooLarge() =>
        new(StatusCodes.Status413PayloadTooLarge, $"the request body is larger than {settings.MaxBodyBytes} bytes");
}
