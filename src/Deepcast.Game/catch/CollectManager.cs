using System.Globalization;
using Deepcast.Engine.Events;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tweens;
using Deepcast.Engine.Ui;
using Deepcast.Game.Ads;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Catch;

/// <summary>
/// The collection screen that turns a dive's catch into the player's diamonds and money. Each time it opens it
/// shows the diamonds panel when the dive brought diamonds, else the money panel when it brought money, else
/// ends the collection at once, and asks for an interstitial. The diamonds panel's offer collects the diamonds
/// through a rewarded video and moves on to the money panel; the money panel's offer doubles the money through
/// one and ends the collection. Each panel's second button is held back for a while, then fades in.
/// </summary>
public sealed class CollectManager : Singleton<CollectManager>
{
    private const float ButtonFadeSeconds = 0.1f;

    // The last fade of each held-back button, so a panel opened again restarts its button's wait (the handle
    // of a fade that is over does nothing).
    private readonly Dictionary<SceneObject, Tween> holds = [];
    private Action? doubling;
    private Action? collectingDiamonds;

    /// <summary>The money panel.</summary>
    public SceneObject? moneyUi;

    /// <summary>The dive's money on the money panel.</summary>
    public TextLabel? collectedMoney;

    /// <summary>The money panel's held-back button; carries a button and an opacity group.</summary>
    public SceneObject? redeemMoneyButton;

    /// <summary>Seconds that <see cref="redeemMoneyButton"/> stays hidden and disabled.</summary>
    public float hideRedeemButtonDuration;

    /// <summary>The diamonds panel.</summary>
    public SceneObject? diamondsUi;

    /// <summary>The dive's diamonds on the diamonds panel.</summary>
    public TextLabel? collectedDiamonds;

    /// <summary>The diamonds panel's held-back button; carries a button and an opacity group.</summary>
    public SceneObject? closeDiamondsButton;

    /// <summary>Seconds that <see cref="closeDiamondsButton"/> stays hidden and disabled.</summary>
    public float hideCloseButtonDuration;

    /// <summary>Raised when the collection is over.</summary>
    public EventList onEndCollect { get; } = new();

    /// <summary>The money panel's offer: doubles the money through a rewarded video, then ends the collection.</summary>
    public void DoubleCollect()
    {
        doubling ??= () =>
        {
            Report("Double_collected_money");
            Lure.SaveCollectedMoney(true);
            onEndCollect.Raise();
        };
        Ads.OnCompleteRewardedAd.RemoveAllAdded();
        Ads.OnCompleteRewardedAd.Add(doubling);
        Ads.ShowRewardedAd(null);
    }

    /// <summary>The diamonds panel's offer: collects the diamonds through a rewarded video, then moves on.</summary>
    public void DiamondsCollect()
    {
        collectingDiamonds ??= () =>
        {
            Report("Collect_diamonds");
            Lure.SaveCollectedDiamonds();
            DisplayDiamonds(false);
            TryDisplayMoney();
        };
        Ads.OnCompleteRewardedAd.RemoveAllAdded();
        Ads.OnCompleteRewardedAd.Add(collectingDiamonds);
        Ads.ShowRewardedAd(Lure.CollectedDiamonds.ToDouble().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Fills and shows the money panel, or hides it.</summary>
    public void DisplayMoney(bool active) =>
        Display(active, Lure.CollectedMoney, collectedMoney, redeemMoneyButton, hideRedeemButtonDuration, moneyUi, "money");

    /// <summary>Fills and shows the diamonds panel, or hides it.</summary>
    public void DisplayDiamonds(bool active) =>
        Display(active, Lure.CollectedDiamonds, collectedDiamonds, closeDiamondsButton, hideCloseButtonDuration, diamondsUi, "diamonds");

    /// <summary>Shows the diamonds panel when the dive brought diamonds.</summary>
    public void TryDisplayDiamonds() => DisplayDiamonds(Lure.CollectedDiamonds.ToDouble() > 0);

    /// <summary>
    /// Shows the money panel when the dive brought money and the diamonds panel is not open; with neither
    /// panel open the collection is over.
    /// </summary>
    public void TryDisplayMoney()
    {
        var diamondsOpen = Panel(diamondsUi, "diamonds").ActiveSelf;
        DisplayMoney(!diamondsOpen && Lure.CollectedMoney.ToDouble() > 0);
        if (!Panel(diamondsUi, "diamonds").ActiveSelf && !Panel(moneyUi, "money").ActiveSelf)
            onEndCollect.Raise();
    }

    /// <summary>Each opening: the first panel with something to show, and an interstitial every time.</summary>
    protected override void OnEnabled()
    {
        TryDisplayDiamonds();
        TryDisplayMoney();
        Ads.ShowInterstitialAd(1.0f);
    }

    private void Display(bool active, BigAmount amount, TextLabel? label, SceneObject? button, float hold, SceneObject? panel, string name)
    {
        if (active)
        {
            amount = amount.WholeBelowThousand();
            (label ?? throw new InvalidOperationException($"The {name} panel has no amount label.")).SetText($"{amount}");
            HideButton(button ?? throw new InvalidOperationException($"The {name} panel has no held-back button."), hold);
        }
        Panel(panel, name).SetActive(active);
    }

    private void HideButton(SceneObject buttonObject, float duraiton)
    {
        var button = buttonObject.GetComponent<Button>()
            ?? throw new InvalidOperationException($"The held-back button \"{buttonObject.Name}\" has no button.");
        var group = buttonObject.GetComponent<OpacityGroup>()
            ?? throw new InvalidOperationException($"The held-back button \"{buttonObject.Name}\" has no opacity group.");
        // The fade of an earlier opening would enable the button before this opening's wait is over.
        if (holds.TryGetValue(buttonObject, out var earlier))
            earlier.Kill();
        button.Interactable = false;
        group.Alpha = 0f;
        holds[buttonObject] = Scene.Tweens.To(group, static g => g.Alpha, static (g, a) => g.Alpha = a, 1f, ButtonFadeSeconds)
            .SetDelay(duraiton)
            .OnComplete(button, static b => b.Interactable = true);
    }

    // Logged only while analytics is ready; a failure is logged and the collection goes on.
    private static void Report(string eventName) =>
        GameManager.InstanceOrNone?.LogAnalyticsEvent("Complete_rewarded_ad", "Event", eventName);

    private static SceneObject Panel(SceneObject? panel, string name) =>
        panel ?? throw new InvalidOperationException($"The collection screen has no {name} panel.");

    private static LureManager Lure => LureManager.Instance;

    private static AdManager Ads => AdManager.Instance;
}
