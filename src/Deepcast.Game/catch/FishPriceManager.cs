using System.Numerics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tweens;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Catch;

/// <summary>
/// The price pop-up: at the spot where a fish was hooked it shows the fish and what it is worth, then fades
/// away. It stays, invisible, under the game UI object until that object clears its elements.
/// </summary>
public sealed class FishPriceManager : Component, IPricePopUp
{
    /// <summary>The image showing the fish (scene value).</summary>
    public Image? fish;

    /// <summary>Shown only when the fish is worth diamonds (scene value).</summary>
    public SceneObject? diamondsSection;

    /// <summary>Shown only when the fish is worth money (scene value).</summary>
    public SceneObject? moneySection;

    /// <summary>The diamonds label (scene value).</summary>
    public TextLabel? diamonds;

    /// <summary>The money label (scene value).</summary>
    public TextLabel? money;

    /// <summary>Shows the pop-up at <paramref name="position"/> (world) with the fish and its worth, and fades it.</summary>
    public void Display(Sprite? fishSprite, Vector2 position, BigAmount money, BigAmount diamonds)
    {
        if (fish is not null)
        {
            PictureFit.Fit(fish, fishSprite, PictureFit.PricePopUp);
        }

        Transform.Position = new Vector3(position.X, position.Y, 0f);
        DisplayMoney(money);
        DisplayDiamonds(diamonds);
        if (GameUiManager.InstanceOrNone is { } ui)
        {
            Transform.SetParent(ui.Transform, keepWorldPosition: true);
        }

        SceneObject.SetActive(true);
        var group = SceneObject.GetComponent<OpacityGroup>()
            ?? throw new InvalidOperationException($"the price pop-up \"{SceneObject.Name}\" has no opacity group");
        Fade(group, 0f, 0f).OnComplete(group, static g => Fade(g, 1f, 0.2f).OnComplete(g, static shown => Fade(shown, 0f, 4f)));
    }

    private static Tween Fade(OpacityGroup group, float alpha, float duration) =>
        group.Scene.Tweens.To(group, static g => g.Alpha, static (g, a) => g.Alpha = a, alpha, duration);

    /// <inheritdoc/>
    protected override void ResetToBuilt(Component built)
    {
        var popUp = (FishPriceManager)built;
        fish = PartOfCopy(popUp.fish);
        moneySection = PartOfCopy(popUp.moneySection);
        money = PartOfCopy(popUp.money);
        diamondsSection = PartOfCopy(popUp.diamondsSection);
        diamonds = PartOfCopy(popUp.diamonds);
    }

    private void DisplayMoney(BigAmount value)
    {
        money?.SetText($"{value}");
        moneySection?.SetActive(value.ToDouble() > 0);
    }

    private void DisplayDiamonds(BigAmount value)
    {
        diamonds?.SetText($"{value}");
        diamondsSection?.SetActive(value.ToDouble() > 0);
    }
}
