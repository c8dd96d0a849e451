using System.Globalization;
using Deepcast.Platform.Desktop;

namespace Deepcast.Desktop.Settings;

/// <summary>
/// The launch settings' texts read as the values they stand for. Each gives the value, or the line that
/// refuses the text, naming the setting, so the validator and the options read them the same way.
/// </summary>
internal static class LaunchValues
{
    public static string? WholeNumber(string text, string name, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) ? null : $"{name} must be a whole number, not '{text}'";

    /// <summary>A switch: true or false (any letter case), or 1 or 0.</summary>
    public static string? OnOff(string text, string name, out bool value)
    {
        value = text is "1" || string.Equals(text, "true", StringComparison.OrdinalIgnoreCase);
        return value || text is "0" || string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)
            ? null
            : $"{name} must be true or false, not '{text}'";
    }

    public static string? Positive(string text, string name, out int value) =>
        WholeNumber(text, name, out value) ?? (value > 0 ? null : $"{name} must be at least 1, not '{text}'");

    public static string? WindowSide(string text, string name, out int value) =>
        WholeNumber(text, name, out value) ?? (value is >= 100 and <= 16384 ? null : $"{name} must be between 100 and 16384 pixels, not '{text}'");

    public static string? Number(string text, string name, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) ? null : $"{name} must be a number, not '{text}'";

    /// <summary>An http(s) base address without query; plain http only on loopback.</summary>
    public static string? Address(string text, string name)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            return $"{name} must be an http:// or https:// address without query, not '{text}'";
        }
        // Bodies are enciphered but the token travels in a header and in the web page's address: plain HTTP
        // stays on this machine.
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            return $"{name} '{text}' is remote: use https:// (plain http:// is for loopback only)";
        return null;
    }

    /// <summary>The local ad network's settings, the defaults where none is given; a value no network could have is refused.</summary>
    public static string? Ads(LaunchSettings settings, out LocalAdSettings ads)
    {
        var defaults = new LocalAdSettings();
        string? failure = null;
        float Read(string? text, string key, float fallback)
        {
            if (text is null)
                return fallback;
            var refused = Number(text, key, out var value);
            failure ??= refused;
            return value;
        }
        ads = new LocalAdSettings
        {
            LoadDelay = Read(settings.AdLoadDelay, "adLoadDelay", defaults.LoadDelay),
            FillRate = Read(settings.AdFillRate, "adFillRate", defaults.FillRate),
            InterstitialCapSeconds = Read(settings.AdInterstitialCap, "adInterstitialCap", defaults.InterstitialCapSeconds),
            InterstitialSeconds = Read(settings.AdInterstitialSeconds, "adInterstitialSeconds", defaults.InterstitialSeconds),
            RewardedVideoSeconds = Read(settings.AdVideoSeconds, "adVideoSeconds", defaults.RewardedVideoSeconds),
        };
        if (failure is not null)
            return failure;
        try
        {
            ads.Validate();
            return null;
        }
        catch (ArgumentOutOfRangeException e)
        {
            return e.Message;
        }
    }
}
