using System.Security.Cryptography;
using Deepcast.Protocol;

namespace Deepcast.Server;

/// <summary>
/// The secret that proves a sign-in comes from the device that first signed in with its id: 256 random bits that
/// the game makes and proposes at its first sign-in (or the server makes and gives out once), stored only as a
/// SHA-256 hash (like tokens: random secrets need no slow hash).
/// </summary>
public static class DeviceSecrets
{
    /// <summary>A new random secret, Base64url.</summary>
    public static string NewSecret() => DeviceSecretText.NewSecret();

    /// <summary>The stored form of a secret.</summary>
    public static string Hash(string secret) => TokenService.Hash(secret);

    /// <summary>True for text of a secret's form: 43 Base64url characters.</summary>
    public static bool IsWellFormed(string? secret) => DeviceSecretText.IsWellFormed(secret);

    /// <summary>
    /// Whether a sign-in of a known device is let in: a device without a secret yet (a player from before
    /// secrets existed) is, and keeps the one it proposes or gets one now; a device with one only when the
    /// presented secret is that one.
    /// </summary>
    /// <param name="storedHash">The hash stored for the device, or null.</param>
    /// <param name="presentedHash">The hash of the secret the sign-in carries, or null.</param>
    public static bool Admits(string? storedHash, string? presentedHash) =>
        storedHash is null
        || presentedHash is not null && CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(storedHash), System.Text.Encoding.ASCII.GetBytes(presentedHash));

    /// <summary>
    /// Whether the sign-in's new secret is the device's secret after it and the sign-in did not carry that secret
    /// itself: the server made it, and the answer must give it out. A secret the game proposed is never given back.
    /// </summary>
    /// <param name="storedHashAfter">The hash stored for the device once the sign-in is written.</param>
    /// <param name="request">The sign-in.</param>
    public static bool IsGivenOut(string? storedHashAfter, SignInRequest request) =>
        request.NewDeviceSecretHash is { } newHash && storedHashAfter == newHash && newHash != request.DeviceSecretHash;
}
