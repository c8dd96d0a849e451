using System.Net;
using Microsoft.Extensions.Options;

namespace Deepcast.Server;

/// <summary>Refuses "Deepcast" settings the server cannot run with, naming each setting.</summary>
public sealed class DeepcastOptionsValidator : IValidateOptions<DeepcastOptions>
{
    /// <inheritdoc />
    public ValidateOptionsResult Validate(string? name, DeepcastOptions options)
    {
        var failures = new List<string>();
        if (options.PassPhrase is null) failures.Add("Deepcast:PassPhrase must be set.");
        if (options.TokenLifetime <= TimeSpan.Zero) failures.Add("Deepcast:TokenLifetime must be longer than zero.");
        if (options.MaxBodyBytes < 1024) failures.Add("Deepcast:MaxBodyBytes must be at least 1024.");
        if (options.RateLimits.Window <= TimeSpan.Zero) failures.Add("Deepcast:RateLimits:Window must be longer than zero.");
        if (!string.IsNullOrWhiteSpace(options.PublicHost)
            && !(Uri.TryCreate(options.PublicHost, UriKind.Absolute, out var host) && host.Scheme is "http" or "https"))
            failures.Add("Deepcast:PublicHost must be an absolute http or https address.");
        if (GameStoreProviders.Find(options.Database.Provider) is null) failures.Add(GameStoreProviders.Unknown(options.Database.Provider));
        if (string.IsNullOrWhiteSpace(options.Database.EffectiveConnectionString)) failures.Add("Deepcast:Database:ConnectionString must be set.");
        foreach (var proxy in options.TrustedProxies ?? [])
            if (!IPAddress.TryParse(proxy, out _)) failures.Add($"Deepcast:TrustedProxies holds \"{proxy}\", which is not an IP address.");
        return failures.Count > 0 ? ValidateOptionsResult.Fail(failures) : ValidateOptionsResult.Success;
    }
}
