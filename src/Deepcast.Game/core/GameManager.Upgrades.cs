namespace Deepcast.Game.Core;

/// <summary>The hook and line upgrades: what the current levels mean, and buying the next level.</summary>
public sealed partial class GameManager
{
    private static readonly Func<LevelRecord, string, int> WholeNumberOf = static (record, key) => record.WholeNumber(key);
    private static readonly Func<LevelRecord, string, float> NumberOf = static (record, key) => record.Number(key);

    // The causes of failed reads already in the log: the values are read every frame.
    private readonly HashSet<string> loggedReadFailures = [];
    private Action? completeHookByAd;
    private Action? completeThreadByAd;

    /// <summary>
    /// The rewarded advertisements that pay for ad-unlocked upgrade steps, registered by the scene. Without
    /// one such a step is refused with an error in the log.
    /// </summary>
    public IRewardedAdService? RewardedAds { get; set; }

    /// <summary>Fish one throw can hold at the current hook level; 0 when the lookup fails.</summary>
    public int Hook => ReadInteger(Title.Hook, LevelRecord.AmountKey);

    /// <summary>Metres the lure sinks at the current line level; 0 when the lookup fails.</summary>
    public float Thread => ReadFloat(Title.Thread, LevelRecord.AmountKey);

    /// <summary>Money the next hook level costs; 0 when the lookup fails.</summary>
    public float HookUpdateCost => ReadFloat(Title.Hook, LevelRecord.PriceKey);

    /// <summary>Money the next line level costs; 0 when the lookup fails.</summary>
    public float ThreadUpdateCost => ReadFloat(Title.Thread, LevelRecord.PriceKey);

    /// <summary>Half the hook's capacity, rounded toward zero.</summary>
    public int MaxFishHits => Hook / 2;

    /// <summary>Buys the next hook level with money, or through a rewarded advertisement where the table says so.</summary>
    public void UpdateHook() => Upgrade(Title.Hook);

    /// <summary>Buys the next line level with money, or through a rewarded advertisement where the table says so.</summary>
    public void UpdateThread() => Upgrade(Title.Thread);

    /// <summary>
    /// Nothing happens at the last level or when money is short of the price; the price and the ad flag come
    /// from the record of the current level. Fails, charging nothing, when no table has arrived, when the
    /// current level has no record although the next has, or when the ad flag is neither true nor false.
    /// </summary>
    private void Upgrade(Title title)
    {
        var prefs = Prefs();
        var level = LevelOf(title);
        var current = prefs.Get(title, level);
        if (prefs.Get(title, level + 1) is null)
        {
            return;
        }
        if (current is null)
        {
            throw new InvalidOperationException($"The {title} table has no record for the current level {level}.");
        }
        if (current.IsAdUnlocked())
        {
            UnlockWithRewardedAd(title);
            return;
        }
        var cost = (double)(title == Title.Hook ? HookUpdateCost : ThreadUpdateCost);
        var wallet = Money;
        if (wallet.ToDouble() < cost)
        {
            return;
        }
        Money = wallet - cost;
        CompleteUpgrade(title);
    }

    /// <summary>
    /// Replaces the code-added reward listeners with this upgrade's completion and asks for a video; the level
    /// rises when the video is closed, from the level current at that moment. No money is charged.
    /// </summary>
    private void UnlockWithRewardedAd(Title title)
    {
        if (RewardedAds is not { } ads)
        {
            Scene.Log.Error($"The next {title} level is unlocked by a rewarded advertisement, but no rewarded-ad service is registered; the upgrade is refused.");
            return;
        }
        var complete = title == Title.Hook
            ? completeHookByAd ??= () => CompleteUpgradeByAd(Title.Hook)
            : completeThreadByAd ??= () => CompleteUpgradeByAd(Title.Thread);
        ads.OnCompleteRewardedAd.RemoveAllAdded();
        ads.OnCompleteRewardedAd.Add(complete);
        ads.ShowRewardedAd(null);
    }

    private void CompleteUpgradeByAd(Title title)
    {
        ReportUpgradeByAd(title);
        CompleteUpgrade(title);
    }

    /// <summary>Where the analytics service is built in, it logs the completed rewarded ad of an upgrade
    /// here, before the level rises.</summary>
    partial void ReportUpgradeByAd(Title title);

    private void CompleteUpgrade(Title title)
    {
        if (title == Title.Hook)
        {
            HookLevel = HookLevel + 1;
        }
        else
        {
            ThreadLevel = ThreadLevel + 1;
        }
    }

    private int LevelOf(Title title) => title switch
    {
        Title.Hook => HookLevel,
        Title.Thread => ThreadLevel,
        _ => throw new ArgumentOutOfRangeException(nameof(title), title, "There is no such level table."),
    };

    private static PrefsManager Prefs() => PrefsManager.Instance;

    private int ReadInteger(Title title, string key) => Read(title, key, WholeNumberOf);

    private float ReadFloat(Title title, string key) => Read(title, key, NumberOf);

    // A table not yet received or a level it lacks reads as 0. So does a record that cannot be read (a key
    // missing, a value that does not parse), which is logged the first time each cause is met.
    private T Read<T>(Title title, string key, Func<LevelRecord, string, T> read) where T : struct
    {
        try
        {
            return Prefs().TryGet(title, LevelOf(title), out var record) && record is not null ? read(record, key) : default;
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidOperationException)
        {
            var cause = $"The {title} level {LevelOf(title)} cannot be read for \"{key}\" and counts as 0";
            if (loggedReadFailures.Add(cause + e.Message))
            {
                Scene.Log.Error(cause, e);
            }
            return default;
        }
    }
}
