using Microsoft.Extensions.Options;

namespace Deepcast.Server;

/// <summary>Refuses "Deepcast" settings the server cannot run with, naming the setting.</summary>
public static class DeepcastOptionsValidator
{
    /// <summary>Throws for the first setting out of range.</summary>
    /// <exception cref="OptionsValidationException">A setting is out of range.</exception>
    public static void ThrowIfInvalid(DeepcastOptions options)
    {
        var failures = new List<string>();
        if (options.PassPhrase is null) failures.Add("Deepcast:PassPhrase must be set.");
        if (options.TokenLifetime <= TimeSpan.Zero) failures.Add("Deepcast:TokenLifetime must be longer than zero.");
        if (options.MaxBodyBytes < 1024) failures.Add("Deepcast:MaxBodyBytes must be at least 1024.");
        if (options.RateLimits.Window <= TimeSpan.Zero) failures.Add("Deepcast:RateLimits:Window must be longer than zero.");
        if (!string.IsNullOrWhiteSpace(options.PublicHost)
            && !(Uri.TryCreate(options.PublicHost, UriKind.Absolute, out var host) && host.Scheme is "http" or "https"))
            failures.Add("Deepcast:PublicHost must be an absolute http or https address.");
        if (string.IsNullOrWhiteSpace(options.Database.Provider)) failures.Add("Deepcast:Database:Provider must be set.");
        if (string.IsNullOrWhiteSpace(options.Database.ConnectionString)) failures.Add("Deepcast:Database:ConnectionString must be set.");
        foreach (var proxy in options.TrustedProxies ?? [])
            if (!System.Net.IPAddress.TryParse(proxy, out _)) failures.Add($"Deepcast:TrustedProxies holds \"{proxy}\", which is not an IP address.");
        if (failures.Count > 0) throw new OptionsValidationException(DeepcastOptions.SectionName, typeof(DeepcastOptions), failures);
    }
}
