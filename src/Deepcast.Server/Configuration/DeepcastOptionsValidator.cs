/*
 * Checks the bound settings in one pass and collects a message for each broken rule, so an
 * operator sees the problems of a configuration together instead of one per start. Validate tests
 * the plain values itself, then hands the referral milestones and the referral limits to two
 * helpers that append to the same list. The result is a success only if that list stays empty.
 */
using System.Net;
using Deepcast.Server.Referrals;
using Deepcast.Server.Storage;
using Microsoft.Extensions.Options;

namespace Deepcast.Server.Configuration;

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
        {
            failures.Add("Deepcast:PublicHost must be an absolute http or https address.");
        }

        // The provider must be one the server knows. For SQLite a missing connection string is
        // filled with the default file, so the next check fails only for another provider with
        // none.
        if (GameStoreProviders.Find(options.Database.Provider) is null) failures.Add(GameStoreProviders.Unknown(options.Database.Provider));
        if (string.IsNullOrWhiteSpace(options.Database.EffectiveConnectionString)) failures.Add("Deepcast:Database:ConnectionString must be set.");
        // A missing list counts as empty. Entries must be literal IP addresses; a host name such
        // as "proxy.local" is refused.
        foreach (var proxy in options.TrustedProxies ?? [])
            if (!IPAddress.TryParse(proxy, out _)) failures.Add($"Deepcast:TrustedProxies holds \"{proxy}\", which is not an IP address.");
        // A null or empty token passes, as it leaves the page off. Length is measured after
        // trimming, so twenty spaces count as 0 characters and are refused.
        if (options.Admin.Token is { Length: > 0 } token && token.Trim().Length < AdminOptions.MinTokenLength)
            failures.Add($"Deepcast:Admin:Token must have at least {AdminOptions.MinTokenLength} characters.");
        // The list checked is the one ReferralRewards.Of makes from the options, and the index in
        // each message is the position in that list.
        CheckRewards(ReferralRewards.Of(options), failures);
        CheckReferrals(options.Referrals, failures);
        return failures.Count > 0 ? ValidateOptionsResult.Fail(failures) : ValidateOptionsResult.Success;
    }

    private static void CheckReferrals(ReferralOptions referrals, List<string> failures)
    {
        if (referrals.QualifyingThrows < 1) failures.Add("Deepcast:Referrals:QualifyingThrows must be at least 1.");
        if (referrals.QualifyingPlayTime < TimeSpan.Zero) failures.Add("Deepcast:Referrals:QualifyingPlayTime must not be negative.");
        // NaN compares false with everything, so "less than 0" alone would let it through;
        // IsFinite stops it and the infinities.
        if (!double.IsFinite(referrals.MaxPaidPerDay) || referrals.MaxPaidPerDay < 0)
            failures.Add("Deepcast:Referrals:MaxPaidPerDay must be a number from 0 (0: no cap).");
    }

    private static void CheckRewards(IReadOnlyList<ReferralReward> rewards, List<string> failures)
    {
        for (var i = 0; i < rewards.Count; i++)
        {
            var reward = rewards[i];
            var name = $"Deepcast:ReferralRewards:{i}";
            if (reward.Id.Length is 0 or > 64) failures.Add($"{name}:Id must have 1 to 64 characters.");
            // Only earlier entries are compared, so a repeated id is reported once per repeat, at
            // the later place: ids a, b, a give one failure, for index 2. Case matters.
            if (rewards.Take(i).Any(r => r.Id == reward.Id)) failures.Add($"{name}:Id \"{reward.Id}\" is used twice.");
            if (reward.Requirement < 1) failures.Add($"{name}:Requirement must be at least 1.");
            if (!double.IsFinite(reward.Amount) || reward.Amount < 0) failures.Add($"{name}:Amount must be a number from 0.");
        }
    }
}
