namespace Deepcast.Protocol;

/// <summary>Member names of the request envelope that every POST body carries (after deciphering).</summary>
public static class EnvelopeKeys
{
    /// <summary>The member of the outer body that holds the Base64 cipher text.</summary>
    public const string Data = "data";
    /// <summary>The member of a response that says its "data" is enciphered.</summary>
    public const string Encrypted = "encrypted";
    /// <summary>The platform's unique identifier of the device.</summary>
    public const string DeviceId = "deviceId";
    /// <summary>The device model text.</summary>
    public const string DeviceModel = "deviceModel";
    /// <summary>The user-visible device name.</summary>
    public const string DeviceName = "deviceName";
    /// <summary>The device class: "Unknown", "Handheld", "Console" or "Desktop".</summary>
    public const string DeviceType = "deviceType";
    /// <summary>The hardware address of the first network interface, or null.</summary>
    public const string MacAddress = "macAddress";
    /// <summary>The pending progress values: an object, or the JSON text of one.</summary>
    public const string Prefs = "prefs";
    /// <summary>The referral link through which the player arrived.</summary>
    public const string ReferrerLink = "referrer_link";
    /// <summary>The identifier of the referral reward being claimed.</summary>
    public const string RewardId = "reward_id";
    /// <summary>
    /// The device's secret (<see cref="DeviceSecretText"/>): made by the game and sent from its first sign-in on, or
    /// issued by the server as the sign-in answer's member of the same name; a later sign-in of the device is
    /// refused without it.
    /// </summary>
    public const string DeviceSecret = "deviceSecret";
    /// <summary>
    /// The member of a sign-in or sync answer, after all the others, that names the progress values the server
    /// refused, each with why: an object from key to reason, present only when something was refused. The
    /// values beside them were applied; the game drops the refused ones from what waits for the server.
    /// </summary>
    public const string RefusedPrefs = "refusedPrefs";

    /// <summary>Every member a game may put into the envelope.</summary>
    public static readonly IReadOnlyList<string> All =
        [DeviceId, DeviceModel, DeviceName, DeviceType, MacAddress, Prefs, ReferrerLink, RewardId, DeviceSecret];

    /// <summary>The device classes a game reports.</summary>
    public static readonly IReadOnlyList<string> DeviceTypes = ["Unknown", "Handheld", "Console", "Desktop"];
}
