using System.Security.Cryptography;

namespace Deepcast.Server;

/// <summary>
/// The secret that proves a sign-in comes from the device that first signed in with its id: 256 random bits
/// given out once, stored only as a SHA-256 hash (like tokens: random secrets need no slow hash).
/// </summary>
public static class DeviceSecrets
{
    /// <summary>A new random secret, Base64url.</summary>
    public static string NewSecret() => TokenService.NewToken();

    /// <summary>The stored form of a secret.</summary>
    public static string Hash(string secret) => TokenService.Hash(secret);

    /// <summary>True for text that can be a secret of ours.</summary>
    public static bool IsWellFormed(string? secret) => TokenService.IsWellFormed(secret);

    /// <summary>
    /// Whether a sign-in of a known device is let in: a device without a secret yet (a player from before
    /// secrets existed) is, and gets one now; a device with one only when the presented secret is that one.
    /// </summary>
    /// <param name="storedHash">The hash stored for the device, or null.</param>
    /// <param name="presentedHash">The hash of the secret the sign-in carries, or null.</param>
    public static bool Admits(string? storedHash, string? presentedHash) =>
        storedHash is null
        || presentedHash is not null && CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(storedHash), System.Text.Encoding.ASCII.GetBytes(presentedHash));
}
