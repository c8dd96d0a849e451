using System.Buffers.Text;
using System.Security.Cryptography;

namespace Deepcast.Protocol;

/// <summary>
/// The one form of a device secret, for the game that makes it and the server that checks it: 256 random bits in
/// Base64url without padding, that is exactly 43 characters of A–Z, a–z, 0–9, '-' and '_'.
/// </summary>
public static class DeviceSecretText
{
    /// <summary>The length of every device secret.</summary>
    public const int Length = 43;

    private const int RandomBytes = 32;

    /// <summary>A new secret from the system's cryptographic random source.</summary>
    public static string NewSecret()
    {
        Span<byte> bytes = stackalloc byte[RandomBytes];
        RandomNumberGenerator.Fill(bytes);
        return Base64Url.EncodeToString(bytes);
    }

    /// <summary>True for text of the device secret's form.</summary>
    public static bool IsWellFormed(string? text) =>
        text is { Length: Length } && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
