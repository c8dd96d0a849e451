using Newtonsoft.Json;

namespace Deepcast.Protocol;

/// <summary>
/// The request envelope, the body of every POST before it is enciphered: the device's identity and "prefs" first,
/// then the members added since (the device secret, the referrer link, the claimed reward) in the order they were
/// first added. A member once added stays, with its latest value.
/// </summary>
/// <param name="DeviceId">The platform's unique identifier of the device.</param>
/// <param name="DeviceModel">The device model text.</param>
/// <param name="DeviceName">The user-visible device name.</param>
/// <param name="DeviceType">One of <see cref="EnvelopeKeys.DeviceTypes"/>.</param>
/// <param name="MacAddress">The first network interface's hardware address; written as null when there is none.</param>
[JsonConverter(typeof(GameEnvelopeConverter))]
public sealed record GameEnvelope(string DeviceId, string? DeviceModel, string? DeviceName, string? DeviceType, string? MacAddress)
{
    private IReadOnlyList<KeyValuePair<string, string>> added = [];

    /// <summary>The pending values as the compact JSON text of an object; null before the first sync, written as an empty object.</summary>
    public string? PrefsText { get; init; }

    /// <summary>The device secret, once added.</summary>
    public string? DeviceSecret => Added(EnvelopeKeys.DeviceSecret);

    /// <summary>The referral link the player arrived through, once reported.</summary>
    public string? ReferrerLink => Added(EnvelopeKeys.ReferrerLink);

    /// <summary>The last reward claimed, once one was.</summary>
    public string? RewardId => Added(EnvelopeKeys.RewardId);

    /// <summary>The envelope with this device secret.</summary>
    public GameEnvelope WithDeviceSecret(string secret) => Adding(EnvelopeKeys.DeviceSecret, secret);

    /// <summary>The envelope with this referrer link.</summary>
    public GameEnvelope WithReferrerLink(string link) => Adding(EnvelopeKeys.ReferrerLink, link);

    /// <summary>The envelope with this claimed reward.</summary>
    public GameEnvelope WithRewardId(string id) => Adding(EnvelopeKeys.RewardId, id);

    private string? Added(string key) => added.FirstOrDefault(member => member.Key == key).Value;

    private GameEnvelope Adding(string key, string value)
    {
        var members = added.ToList();
        var known = members.FindIndex(member => member.Key == key);
        if (known >= 0) members[known] = new(key, value);
        else members.Add(new(key, value));
        return this with { added = members };
    }

    /// <summary>Writes the envelope's members in their order.</summary>
    internal void WriteTo(JsonWriter writer)
    {
        writer.WriteStartObject();
        Write(writer, EnvelopeKeys.DeviceId, DeviceId);
        Write(writer, EnvelopeKeys.DeviceModel, DeviceModel);
        Write(writer, EnvelopeKeys.DeviceName, DeviceName);
        Write(writer, EnvelopeKeys.DeviceType, DeviceType);
        Write(writer, EnvelopeKeys.MacAddress, MacAddress);
        writer.WritePropertyName(EnvelopeKeys.Prefs);
        if (PrefsText is null)
        {
            writer.WriteStartObject();
            writer.WriteEndObject();
        }
        else
        {
            writer.WriteValue(PrefsText);
        }
        foreach (var (key, value) in added) Write(writer, key, value);
        writer.WriteEndObject();
    }

    private static void Write(JsonWriter writer, string key, string? value)
    {
        writer.WritePropertyName(key);
        writer.WriteValue(value);
    }
}
