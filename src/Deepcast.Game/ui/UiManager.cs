using System.Globalization;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Referral;

namespace Deepcast.Game.Ui;

/// <summary>
/// The HUD around the sea: it redraws the balances, the redeem amount, the dive's depth and catch counters
/// and the two upgrade cards on the change events of the game, the dive and the lure; restores the music
/// and sound switches and offers the tutorial on the first run; and fades panels in and out. Panels are the
/// children of its own object. Texts are rebuilt only when what they show changes.
/// </summary>
public sealed class UiManager : Singleton<UiManager>
{
    /// <summary>Store key: 1 once the tutorial has been offered.</summary>
    public const string TutorialKey = "Tutorial";

    /// <summary>What the price area shows at the last level.</summary>
    public const string MaxText = "MAX";

    /// <summary>Seconds of a panel's fade.</summary>
    public const float FadeSeconds = 0.35f;

    private int shownDepth = int.MinValue;

    /// <summary>The tutorial panel, shown on the first run only.</summary>
    public SceneObject? TutorialUi;

    /// <summary>The diamond balance.</summary>
    public TextLabel? coins;

    /// <summary>The money balance.</summary>
    public TextLabel? money;

    /// <summary>The gift panel, for the scene's own wiring.</summary>
    public SceneObject? gift;

    /// <summary>The settings panel, for the scene's own wiring.</summary>
    public SceneObject? settings;

    /// <summary>The rewarded-ad panel, for the scene's own wiring.</summary>
    public SceneObject? rewardedAd;

    /// <summary>The line upgrade card.</summary>
    public CardManager? line;

    /// <summary>The hook upgrade card.</summary>
    public CardManager? hook;

    /// <summary>The redeem panel.</summary>
    public RedeemManager? redeem;

    /// <summary>The lure's depth during a dive.</summary>
    public TextLabel? distance;

    /// <summary>The fish caught in this dive over the hook's capacity.</summary>
    public TextLabel? fishes;

    /// <summary>The music switch.</summary>
    public SwitchManager? musicToggle;

    /// <summary>The sound switch.</summary>
    public SwitchManager? soundToggle;

    /// <summary>Shows the diamond balance.</summary>
    public void SetCoins() => Label(coins, "diamond").SetText($"{Game().Diamonds}");

    /// <summary>Shows the money balance.</summary>
    public void SetMoney() => Label(money, "money").SetText($"{Game().Money}");

    /// <summary>Shows the redeem amount, unrounded.</summary>
    public void SetRedeem() =>
        (redeem ?? throw new InvalidOperationException("The HUD has no redeem panel.")).ShowAmount(Game().Redeem);

    /// <summary>
    /// Refills the hook card: capacity, price, then the last-level or ad state. Fails, after the title and
    /// price are shown, when no hook table has arrived or the current record's ad flag is not a boolean.
    /// </summary>
    public void SetHook()
    {
        var game = Game();
        var card = Card(hook, "hook");
        card.Title = string.Create(CultureInfo.InvariantCulture, $"{game.Hook} Fishes");
        Refill(card, Title.Hook, game.HookLevel, game.HookUpdateCost);
    }

    /// <summary>Refills the line card: depth, price, then the last-level or ad state; fails as <see cref="SetHook"/>.</summary>
    public void SetLine()
    {
        var game = Game();
        var card = Card(line, "line");
        card.Title = new BigAmount(game.Thread).ToString() + "m";
        Refill(card, Title.Thread, game.ThreadLevel, game.ThreadUpdateCost);
    }

    /// <summary>Refills the hook card; a failure is logged instead of passed on.</summary>
    public void TrySetHook() => Guarded(SetHook, "hook");

    /// <summary>Refills the line card; a failure is logged instead of passed on.</summary>
    public void TrySetLine() => Guarded(SetLine, "line");

    /// <summary>Shows the lure's depth in whole metres, in the amount text ("999m", "1Km").</summary>
    public void UpdateDistance()
    {
        var whole = (int)Diving().CurrentDistance;
        if (whole == shownDepth)
            return;
        shownDepth = whole;
        Label(distance, "depth").SetText($"{new BigAmount(whole)}m");
    }

    /// <summary>Shows the dive's catch over the hook's capacity.</summary>
    public void UpdateFishes() =>
        Label(fishes, "catch").SetText($"{Diving().FishesNumber}/{Game().Hook}");

    /// <summary>A new dive: no fish over the capacity, depth 0.</summary>
    public void ResetDivingUi()
    {
        Label(fishes, "catch").SetText($"0/{Game().Hook}");
        shownDepth = 0;
        Label(distance, "depth").Text = "0m";
    }

    /// <summary>
    /// Fades <paramref name="uiObject"/> in (activating it first) or out (deactivating it at the end) over
    /// 0.35 s, from fully hidden or fully shown.
    /// </summary>
    public void SetUiActive(SceneObject uiObject, bool visible)
    {
        ArgumentNullException.ThrowIfNull(uiObject);
        var group = uiObject.GetComponent<OpacityGroup>() ?? uiObject.AddComponent<OpacityGroup>();
        if (visible)
            uiObject.SetActive(true);
        // A panel over the sea takes the keys and the pointer while it shows, and gives them up as it starts to go.
        uiObject.GetComponent<ModalPanel>()?.TakeInput(visible);
        group.Alpha = visible ? 0f : 1f;
        Scene.Tweens.To(group, () => group.Alpha, a => group.Alpha = a, visible ? 1f : 0f, FadeSeconds)
            .OnComplete(() => uiObject.SetActive(visible));
    }

    /// <summary>Fades a panel in.</summary>
    public void SetUiVisible(SceneObject uiObject) => SetUiActive(uiObject, true);

    /// <summary>Fades a panel out.</summary>
    public void SetUiInvisible(SceneObject uiObject) => SetUiActive(uiObject, false);

    /// <summary>Fades out every panel whose name differs from <paramref name="uiObject"/>'s, then fades it in.</summary>
    public void SetUiVisibleOnly(SceneObject uiObject)
    {
        ArgumentNullException.ThrowIfNull(uiObject);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!string.Equals(child.Name, uiObject.Name, StringComparison.Ordinal))
                SetUiActive(child, false);
        }
        SetUiActive(uiObject, true);
    }

    /// <inheritdoc/>
    protected override void OnRegistered()
    {
        var game = Game();
        game.OnUpdateDiamonds.Add(SetCoins);
        game.OnUpdateMoney.Add(SetMoney);
        // A card that cannot be refilled (no level table yet, a bad ad flag) shows what it could and is
        // logged here, so whoever changed the level (the sign-in restore, say) goes on with its work.
        game.OnUpdateHook.Add(TrySetHook);
        game.OnUpdateThread.Add(TrySetLine);
        game.OnUpdateRedeem.Add(SetRedeem);
        var diving = Diving();
        diving.WhileDiving.Add(UpdateDistance);
        diving.OnStartDive.Add(ResetDivingUi);
        LureManager.Instance.OnCatch.Add(UpdateFishes);
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        var store = Scene.Store;
        Switch(soundToggle, "sound").IsActive = store.GetInt(SoundManager.SoundKey, 1) > 0;
        Switch(musicToggle, "music").IsActive = store.GetInt(SoundManager.MusicKey, 1) > 0;
        (TutorialUi ?? throw new InvalidOperationException("The HUD has no tutorial panel.")).SetActive(store.GetInt(TutorialKey, 0) < 1);
        store.SetInt(TutorialKey, 1);
    }

    private void Guarded(Action refill, string card)
    {
        try
        {
            refill();
        }
        catch (Exception e)
        {
            Scene.Log.Error($"The {card} card could not be refilled", e);
        }
    }

    private static void Refill(CardManager card, Title title, int level, float cost)
    {
        // Decided afresh each time: a longer table from the server can follow a level shown as the last one.
        card.SetAsMax(false, MaxText);
        card.Price = new BigAmount(cost);
        var prefs = PrefsManager.Instance;
        var current = prefs.Get(title, level);
        card.FreeAd = false;
        if (prefs.Get(title, level + 1) is null)
        {
            card.SetAsMax(true, MaxText);
            return;
        }
        if (current is not null && current.IsAdUnlocked())
            card.FreeAd = true;
    }

    private static TextLabel Label(TextLabel? label, string what) =>
        label ?? throw new InvalidOperationException($"The HUD has no {what} label.");

    private static CardManager Card(CardManager? card, string what) =>
        card ?? throw new InvalidOperationException($"The HUD has no {what} card.");

    private static SwitchManager Switch(SwitchManager? toggle, string what) =>
        toggle ?? throw new InvalidOperationException($"The HUD has no {what} switch.");

    private static GameManager Game() => GameManager.Instance;

    private static DivingManager Diving() => DivingManager.Instance;
}
