using System.Security.Cryptography;
using System.Text;
using System.Text.Unicode;
using Deepcast.Protocol;
using Deepcast.Server.Configuration;
using Deepcast.Server.Envelope;
using Microsoft.Extensions.Options;
using static Deepcast.Server.Http.RequestRejectedException;
using JsonReaderOptions = System.Text.Json.JsonReaderOptions;
using JsonTokenType = System.Text.Json.JsonTokenType;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;

namespace Deepcast.Server.Http;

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
    private readonly DeepcastOptions settings = options.Value;

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>Reads the request body, at most the configured size, and returns the deciphered envelope, checked.</summary>
    public async Task<RequestEnvelope> ReadEnvelopeAsync(HttpRequest request)
    {
        var body = await ReadBodyAsync(request);
        return DecodeEnvelope(body);
    }

    /// <summary>Writes a 200 answer holding the compact JSON text of an object, enciphered when so configured.</summary>
    public Task WriteAsync(HttpResponse response, string text)
    {
        // Base64 needs no escaping in a JSON text, so the outer object is written as it stands.
        if (settings.EncryptResponses)
            text = $"{{\"{EnvelopeKeys.Encrypted}\":true,\"{EnvelopeKeys.Data}\":\"{AesHandler.Encrypt(text, settings.PassPhrase)}\"}}";
        // With its length announced the answer goes out in one piece instead of chunked.
        var body = Encoding.UTF8.GetBytes(text);
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = JsonContentType;
        response.ContentLength = body.Length;
        response.Headers.CacheControl = "no-store";
        return response.Body.WriteAsync(body).AsTask();
    }

    /// <summary>Decodes an outer body <c>{"data": "&lt;Base64 cipher text&gt;"}</c> into the checked envelope.</summary>
    private RequestEnvelope DecodeEnvelope(byte[] body)
    {
        if (body.Length == 0) throw BadRequest("the request has no body");
        var data = ReadData(body);
        string plain;
        try
        {
            plain = AesHandler.Decrypt(data, settings.PassPhrase);
        }
        catch (FormatException)
        {
            throw BadRequest("\"data\" is not Base64");
        }
        catch (DecoderFallbackException)
        {
            throw BadRequest("the deciphered data is not UTF-8 text");
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            throw BadRequest(DecipherFailure);
        }
        return EnvelopeReader.Read(plain);
    }

    /// <summary>
    /// The text of the outer body's "data", read in one pass over the body's bytes: the outer object is not built,
    /// its other members are skipped. A later "data" replaces an earlier one, as in a parsed object.
    /// </summary>
    private static string ReadData(byte[] body)
    {
        const string notAnObject = "the body is not a JSON object";
        var json = body.AsSpan();
        if (json.StartsWith(ByteOrderMark)) json = json[ByteOrderMark.Length..];
        if (!Utf8.IsValid(json)) throw BadRequest(notAnObject);
        string? data = null;
        var found = false;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw BadRequest(notAnObject);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isData = reader.ValueTextEquals(EnvelopeKeys.Data);
                reader.Read();
                if (!isData)
                {
                    reader.Skip();
                    continue;
                }
                found = true;
                data = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            }
            // Text after the object would be a second document.
            if (reader.Read()) throw BadRequest(notAnObject);
        }
        catch (System.Text.Json.JsonException)
        {
            throw BadRequest(notAnObject);
        }
        if (!found) throw BadRequest("the body has no \"data\"");
        return data ?? throw BadRequest("\"data\" is not a text");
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

    private RequestRejectedException TooLarge() =>
        new(StatusCodes.Status413PayloadTooLarge, $"the request body is larger than {settings.MaxBodyBytes} bytes");
}
