namespace Deepcast.Server;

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
    /// <summary>Hash of the device secret the sign-in carries, or null when it carries none.</summary>
    public string? DeviceSecretHash { get; init; }

    /// <summary>
    /// Hash of the device secret stored when the player is created now or has none yet: the secret the sign-in
    /// proposes (then equal to <see cref="DeviceSecretHash"/>) or one the server made; null stores none.
    /// </summary>
    public string? NewDeviceSecretHash { get; init; }
}
