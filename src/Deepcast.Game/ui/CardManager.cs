using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;

namespace Deepcast.Game.Ui;

/// <summary>
/// One upgrade card: what the current level gives, the price of the next step (or the rewarded-ad marker
/// when an ad pays for it, or "MAX" at the last level) and the buy button on the same object, interactable
/// exactly when the step can be bought. The state is recomputed when the card shows and when its price or
/// ad flag is set, not when the money changes while it stays on screen.
/// </summary>
public sealed class CardManager : Component
{
    private BigAmount price;
    private bool isMax;
    private bool freeAd;
    private Button? button;

    /// <summary>The price area, shown when the next step costs money (a scene value).</summary>
    public SceneObject? priceUi;

    /// <summary>The rewarded-ad marker, shown when an ad pays for the next step (a scene value).</summary>
    public SceneObject? adUi;

    /// <summary>The card's name; set in the scene only (a scene value).</summary>
    public TextLabel? nameText;

    /// <summary>What the current level gives (a scene value).</summary>
    public TextLabel? titleText;

    /// <summary>The price of the next step, or the message of the last level (a scene value).</summary>
    public TextLabel? priceText;

    /// <summary>Whether an ad instead of money pays for the next step; setting it redraws the card.</summary>
    public bool FreeAd
    {
        get => freeAd;
        set
        {
            freeAd = value;
            UpdateCard();
        }
    }

    /// <summary>The card's name.</summary>
    public string Name
    {
        get => Label(nameText, "name").Text;
        set => Label(nameText, "name").Text = value;
    }

    /// <summary>What the current level gives.</summary>
    public string Title
    {
        get => Label(titleText, "title").Text;
        set => Label(titleText, "title").Text = value;
    }

    /// <summary>The price of the next step; setting it writes its text and recomputes the button.</summary>
    public BigAmount Price
    {
        get => price;
        set
        {
            price = value;
            Label(priceText, "price").Text = value.ToString();
            IsBuyable();
        }
    }

    /// <summary>The card has reached the last level of its table.</summary>
    public bool IsMax => isMax;

    /// <summary>Shows the price area or the ad marker, then recomputes the button.</summary>
    public void UpdateCard()
    {
        Required(priceUi, "price area").SetActive(!freeAd);
        Required(adUi, "ad marker").SetActive(freeAd);
        IsBuyable();
    }

    /// <summary>Buyable with an ad, or with money at least the price.</summary>
    public void IsBuyable()
    {
        var buyable = freeAd || Game().Money >= price;
        IsBuyable(buyable);
    }

    /// <summary>Sets the button interactable to <paramref name="itIs"/>, unless the card is at its last level.</summary>
    public void IsBuyable(bool itIs)
    {
        if (!isMax)
            Button().Interactable = itIs;
    }

    /// <summary>Marks the card as at its last level, showing <paramref name="message"/>; false only clears the flag.</summary>
    public void SetAsMax(bool itIs, string message)
    {
        isMax = itIs;
        if (!itIs)
            return;
        Button().Interactable = false;
        Label(priceText, "price").Text = message;
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => UpdateCard();

    private Button Button() => button ??= SceneObject.GetComponent<Button>()
        ?? throw new InvalidOperationException($"The card \"{SceneObject.Name}\" has no button.");

    private static TextLabel Label(TextLabel? label, string what) =>
        label ?? throw new InvalidOperationException($"The card has no {what} label.");

    private static SceneObject Required(SceneObject? value, string what) =>
        value ?? throw new InvalidOperationException($"The card has no {what}.");

    private static GameManager Game() => GameManager.Instance;
}
