using System.Globalization;
using System.Text.RegularExpressions;
using Deepcast.Protocol;
using Deepcast.Server.Http;
using Deepcast.Server.Storage;
using Newtonsoft.Json;
using static Deepcast.Server.Http.RequestRejectedException;

namespace Deepcast.Server.Envelope;

/// <summary>
/// Checks every member of a deciphered request envelope: only the members a game sends, each of the type and
/// form the game gives it. Anything else is refused with 400 before any work is done.
/// </summary>
public static partial class EnvelopeReader
{
    private const int MaxDeviceIdLength = 128;
    private const int MaxTextLength = 256;
    private const int MaxLinkLength = 2048;

    /// <summary>The checked envelope of the deciphered JSON text, read in one pass.</summary>
    /// <exception cref="RequestRejectedException">The text is not one JSON object, or a member is unknown, missing or malformed.</exception>
    public static RequestEnvelope Read(string json)
    {
        var envelope = JsonMembers.Read(json, "the deciphered data is not a JSON object");
        foreach (var member in envelope)
            if (!EnvelopeKeys.All.Contains(member.Name)) throw BadRequest($"unknown member \"{member.ShownName}\"");

        var deviceId = OptionalText(envelope, EnvelopeKeys.DeviceId, MaxDeviceIdLength)
            ?? throw BadRequest($"\"{EnvelopeKeys.DeviceId}\" is missing");
        // The JSON reader turns an unpaired surrogate into U+FFFD: ids that differ only there would be one player.
        if (deviceId.Length == 0 || deviceId.Trim().Length != deviceId.Length || !deviceId.Any(IsVisible) || deviceId.Contains('\uFFFD'))
            throw BadRequest($"\"{EnvelopeKeys.DeviceId}\" is malformed");

        var deviceType = OptionalText(envelope, EnvelopeKeys.DeviceType, MaxTextLength);
        if (deviceType is not null && !EnvelopeKeys.DeviceTypes.Contains(deviceType))
            throw BadRequest($"\"{EnvelopeKeys.DeviceType}\" is not one of {string.Join(", ", EnvelopeKeys.DeviceTypes)}");

        var macAddress = OptionalText(envelope, EnvelopeKeys.MacAddress, MaxTextLength);
        if (macAddress is not null && !HardwareAddress().IsMatch(macAddress))
            throw BadRequest($"\"{EnvelopeKeys.MacAddress}\" is malformed");

        var deviceSecret = OptionalText(envelope, EnvelopeKeys.DeviceSecret, MaxTextLength);
        if (deviceSecret is not null && !DeviceSecretText.IsWellFormed(deviceSecret))
            throw BadRequest($"\"{EnvelopeKeys.DeviceSecret}\" is malformed");

        var prefs = JsonMembers.Find(envelope, EnvelopeKeys.Prefs) is { } prefsMember
            ? PrefsReader.Read(prefsMember)
            : new ProgressUpdate();

        return new RequestEnvelope(
            deviceId,
            OptionalText(envelope, EnvelopeKeys.DeviceModel, MaxTextLength),
            OptionalText(envelope, EnvelopeKeys.DeviceName, MaxTextLength),
            deviceType,
            macAddress,
            prefs,
            OptionalText(envelope, EnvelopeKeys.ReferrerLink, MaxLinkLength),
            OptionalText(envelope, EnvelopeKeys.RewardId, MaxTextLength),
            deviceSecret);
    }

    /// <summary>
    /// A text member, or null when absent or JSON null. Control characters are refused in every text: NUL among
    /// them, which PostgreSQL cannot store.
    /// </summary>
    private static string? OptionalText(IReadOnlyList<JsonMember> envelope, string key, int maxLength)
    {
        if (JsonMembers.Find(envelope, key) is not { } value || value.Type == JsonToken.Null) return null;
        if (value.Type != JsonToken.String) throw BadRequest($"\"{key}\" is not a text");
        var text = value.Text!;
        if (text.Length > maxLength) throw BadRequest($"\"{key}\" is longer than {maxLength} characters");
        if (text.Any(char.IsControl)) throw BadRequest($"\"{key}\" is malformed");
        return text;
    }

    /// <summary>
    /// A character that shows: a letter, digit, punctuation or symbol, other than the fillers that are drawn as
    /// blanks. An id of spaces, zero-width or format characters alone would look like no id at all.
    /// </summary>
    private static bool IsVisible(char c) =>
        c is not ('\u115F' or '\u1160' or '\u3164' or '\uFFA0' or '\u2800')
        && CharUnicodeInfo.GetUnicodeCategory(c) switch
        {
            UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark
                or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned => false,
            _ => true,
        };

    [GeneratedRegex("^[0-9A-F]{2}(-[0-9A-F]{2})*$")]
    private static partial Regex HardwareAddress();
}
