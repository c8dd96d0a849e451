using System.Security.Cryptography;
using System.Text;

namespace Deepcast.Server.Storage;

/// <summary>What a sign-in stores: the device, a player to create when the device is new, the new token, and pending values.</summary>
/// <param name="DeviceId">The device's identifier, validated.</param>
/// <param name="DeviceModel">The device model text, if sent.</param>
/// <param name="DeviceName">The user-visible device name, if sent.</param>
/// <param name="DeviceType">The device class, if sent.</param>
/// <param name="NewCustomerId">The customer id given to the player if it is created now.</param>
/// <param name="NewReferralCode">The referral code given to the player if it is created now.</param>
/// <param name="StartProgress">The progress of the player if it is created now.</param>
/// <param name="TokenHash">Hash of the new token, which replaces the player's previous one.</param>
/// <param name="TokenExpiresAt">When the new token stops being accepted.</param>
/// <param name="PendingProgress">Progress values the game had not synced yet, applied after the player is found or created.</param>
/// <param name="At">When the sign-in happens.</param>
public sealed record SignInRequest(
    string DeviceId,
    string? DeviceModel,
    string? DeviceName,
    string? DeviceType,
    string NewCustomerId,
    string NewReferralCode,
    PlayerProgress StartProgress,
    string TokenHash,
    DateTimeOffset TokenExpiresAt,
    ProgressUpdate? PendingProgress,
    DateTimeOffset At)
{
    /// <summary>
    /// The timing by which energy and the redeem amount built up while the player was away, counted after the
    /// pending values are applied; null counts nothing.
    /// </summary>
    public RefillRules? Refill { get; init; }

    /// <summary>Hash of the device secret the sign-in carries, or null when it carries none.</summary>
    public string? DeviceSecretHash { get; init; }

    /// <summary>
    /// Hash of the device secret stored when the player is created now or has none yet: the secret the sign-in
    /// proposes (then equal to <see cref="DeviceSecretHash"/>) or one the server made; null stores none.
    /// </summary>
    public string? NewDeviceSecretHash { get; init; }

    /// <summary>
    /// Whether the sign-in is let in for a known device: a device without a secret yet (a player from before
    /// secrets existed) is, and keeps the one the sign-in proposes or gets one now; a device with one only when
    /// the sign-in carries that one.
    /// </summary>
    /// <param name="storedSecretHash">The hash stored for the device, or null.</param>
    public bool Admits(string? storedSecretHash) => Admits(storedSecretHash, DeviceSecretHash);

    /// <summary>Whether a sign-in carrying a secret of <paramref name="presentedSecretHash"/> (null: none) is let in for a known device, as above.</summary>
    /// <param name="storedSecretHash">The hash stored for the device, or null.</param>
    /// <param name="presentedSecretHash">The hash of the secret the sign-in carries, or null.</param>
    public static bool Admits(string? storedSecretHash, string? presentedSecretHash) =>
        storedSecretHash is null
        || presentedSecretHash is not null
        && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(storedSecretHash), Encoding.ASCII.GetBytes(presentedSecretHash));

    /// <summary>
    /// Whether the secret the server made is the device's secret once the sign-in is written, so the answer must
    /// give it out. A secret the game proposed is never given back.
    /// </summary>
    /// <param name="storedSecretHashAfter">The hash stored for the device once the sign-in is written.</param>
    public bool GivesOutSecret(string? storedSecretHashAfter) =>
        NewDeviceSecretHash is { } newHash && storedSecretHashAfter == newHash && newHash != DeviceSecretHash;
}
