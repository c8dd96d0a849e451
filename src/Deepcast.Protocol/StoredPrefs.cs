using Newtonsoft.Json;

namespace Deepcast.Protocol;

/// <summary>
/// The progress a sign-in restores: amounts as plain digits (<see cref="AmountText"/>), redeem and energy wrapped in
/// an object with a "value" member, levels as numbers.
/// </summary>
public sealed record StoredPrefs(
    [property: JsonProperty(PrefsKeys.Diamonds, Order = 0)] string Diamonds,
    [property: JsonProperty(PrefsKeys.Money, Order = 1)] string Money,
    [property: JsonProperty(PrefsKeys.Redeem, Order = 2)] WrappedValue<string> Redeem,
    [property: JsonProperty(PrefsKeys.Energy, Order = 3)] WrappedValue<int> Energy,
    [property: JsonProperty(PrefsKeys.ThreadLevel, Order = 4)] int ThreadLevel,
    [property: JsonProperty(PrefsKeys.HookLevel, Order = 5)] int HookLevel);
