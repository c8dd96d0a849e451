using System.Globalization;
using Deepcast.Engine.Storage;
using Deepcast.Game.Core;

namespace Deepcast.Game.Catch;

/// <summary>
/// What the player has done so far, kept in the key-value store so that it lasts across restarts: how many
/// fish of each kind were hooked, the throws, the fish caught, the deepest throw and the most money one throw
/// brought. The store's key of a kind itself stays the album's flag that the kind was hooked.
/// </summary>
public sealed class CatchRecords(IKeyValueStore store)
{
    /// <summary>The start of the key of a kind's count; the kind's id follows.</summary>
    public const string CountKeyPrefix = "caughtCount.";

    /// <summary>The key of the number of throws.</summary>
    public const string ThrowsKey = "stats.throws";

    /// <summary>The key of the number of fish caught, diamonds left out.</summary>
    public const string FishKey = "stats.fishCaught";

    /// <summary>The key of the deepest throw, whole metres.</summary>
    public const string DeepestKey = "stats.deepestMeters";

    /// <summary>The key of the most money one throw brought, as the amount's text.</summary>
    public const string BestMoneyKey = "stats.bestThrowMoney";

    private readonly Dictionary<string, string> countKeys = new(StringComparer.Ordinal);

    /// <summary>How many fish of the kind were hooked; 0 for a kind never hooked, or hooked before counts were kept.</summary>
    public int CountOf(string kind) => store.GetInt(CountKey(kind));

    /// <summary>The throws made.</summary>
    public int Throws => store.GetInt(ThrowsKey);

    /// <summary>The fish caught in every throw, diamonds left out.</summary>
    public int FishCaught => store.GetInt(FishKey);

    /// <summary>The deepest throw, whole metres.</summary>
    public int DeepestMeters => store.GetInt(DeepestKey);

    /// <summary>The most money one throw brought, before any doubling.</summary>
    public BigAmount BestThrowMoney => BigAmount.TryParse(store.GetText(BestMoneyKey), out var amount) ? amount : BigAmount.Zero;

    /// <summary>
    /// Counts one throw that reached <paramref name="meters"/> and brought <paramref name="money"/> with the
    /// fish of <paramref name="kinds"/>, one id per fish hooked; diamonds count for no kind.
    /// </summary>
    public void RecordThrow(IReadOnlyList<string> kinds, float meters, BigAmount money)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        var fish = 0;
        for (var i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i];
            if (kind == Dive.FishesManager.DiamondId)
                continue;
            store.SetInt(CountKey(kind), CountOf(kind) + 1);
            fish++;
        }
        store.SetInt(ThrowsKey, Throws + 1);
        store.SetInt(FishKey, FishCaught + fish);
        var whole = (int)Math.Clamp(MathF.Floor(meters), 0f, int.MaxValue);
        if (whole > DeepestMeters)
            store.SetInt(DeepestKey, whole);
        if (money > BestThrowMoney)
            store.SetText(BestMoneyKey, money.ToString());
    }

    // Every throw counts the same few kinds again: their keys are made once.
    private string CountKey(string kind)
    {
        if (!countKeys.TryGetValue(kind, out var key))
        {
            key = CountKeyPrefix + kind;
            countKeys.Add(kind, key);
        }
        return key;
    }

    /// <summary>The stats line of the settings panel.</summary>
    public string StatsText() => string.Create(CultureInfo.InvariantCulture,
        $"{Throws} throws, {FishCaught} fish caught, deepest throw {new BigAmount(DeepestMeters)}m, best throw's money {BestThrowMoney.WholeBelowThousand()}");
}
