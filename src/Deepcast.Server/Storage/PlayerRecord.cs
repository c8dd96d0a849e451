namespace Deepcast.Server.Storage;

/// <summary>A player as stored: identity, device description, referral code and link to its referrer, progress.</summary>
public sealed record PlayerRecord(
    long Id,
    string DeviceId,
    string CustomerId,
    string ReferralCode,
    long? ReferrerId,
    string? DeviceModel,
    string? DeviceName,
    string? DeviceType,
    PlayerProgress Progress,
    DateTimeOffset CreatedAt);
