using Deepcast.Server.Storage;

namespace Deepcast.Server.Envelope;

/// <summary>A request envelope whose every member has been checked.</summary>
public sealed record RequestEnvelope(
    string DeviceId,
    string? DeviceModel,
    string? DeviceName,
    string? DeviceType,
    string? MacAddress,
    ProgressUpdate Prefs,
    string? ReferrerLink,
    string? RewardId,
    string? DeviceSecret);
