using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Deepcast.Server.Http;

/// <summary>
/// Makes bearer tokens (256 random bits, Base64url) and the hashes under which they and device secrets are stored:
/// the database never holds a usable token or secret.
/// </summary>
public static class TokenService
{
    private const int TokenBytes = 32;
    private const int MaxTokenLength = 128;

    /// <summary>A new random token.</summary>
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(TokenBytes));

    /// <summary>
    /// The stored form of a token or a device secret: its SHA-256 digest in lowercase hexadecimal (random secrets
    /// need no slow hash).
    /// </summary>
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>True for text that can be a token of ours: Base64url characters, not too long.</summary>
    public static bool IsWellFormed(string? token) =>
        !string.IsNullOrEmpty(token) && token.Length <= MaxTokenLength && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The bearer token of the request's Authorization header, or null when there is none.</summary>
    public static string? ReadBearer(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }
}
