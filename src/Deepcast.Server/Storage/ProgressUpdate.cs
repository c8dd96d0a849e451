using Deepcast.Protocol;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Storage;

/// <summary>
/// One accepted change of progress: the values a sync (or the pending values of a sign-in) carried, each
/// already validated; absent values stay as they are. The values that were refused are named apart, with why,
/// and are not part of the change.
/// </summary>
/// <param name="Text">The change as compact JSON text, kept in the history.</param>
public sealed record ProgressUpdate(
    double? Money = null,
    double? Diamonds = null,
    double? Redeem = null,
    int? Energy = null,
    int? HookLevel = null,
    int? ThreadLevel = null,
    string Text = "{}")
{
    private static readonly IReadOnlyDictionary<string, string> None = new Dictionary<string, string>();

    /// <summary>The keys refused, each with the reason: the malformed ones, then those out of bounds.</summary>
    public IReadOnlyDictionary<string, string> Refused { get; init; } = None;

    /// <summary>
    /// The energy cap in force, which tells whether a fall of energy starts a refill step (a fall from the cap) or
    /// leaves the step under way; null takes every fall as starting one.
    /// </summary>
    public int? EnergyCap { get; init; }

    /// <summary>The redeem cap in force, for the redeem amount's steps as <see cref="EnergyCap"/> is for energy's.</summary>
    public double? RedeemCap { get; init; }

    /// <summary>True when the update carries no value.</summary>
    public bool IsEmpty => Money is null && Diamonds is null && Redeem is null && Energy is null && HookLevel is null && ThreadLevel is null;

    /// <summary>The update without the value of <paramref name="key"/>, which is named as refused for <paramref name="reason"/>.</summary>
    public ProgressUpdate Refusing(string key, string reason)
    {
        var text = JObject.Parse(Text);
        text.Remove(key);
        var refused = new Dictionary<string, string>(Refused) { [key] = reason };
        var without = key switch
        {
            PrefsKeys.Money => this with { Money = null },
            PrefsKeys.Diamonds => this with { Diamonds = null },
            PrefsKeys.Redeem => this with { Redeem = null },
            PrefsKeys.Energy => this with { Energy = null },
            PrefsKeys.HookLevel => this with { HookLevel = null },
            PrefsKeys.ThreadLevel => this with { ThreadLevel = null },
            _ => this,
        };
        return without with { Text = text.ToString(Formatting.None), Refused = refused };
    }
}
