using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;

namespace Deepcast.Game.Referral;

/// <summary>
/// The redeem panel, on its button: a bar fills over the redeem time and each full bar adds one step to the
/// redeem amount, until the amount has reached the cap (tested before each bar, so the last step may pass
/// it); the button is interactable while there is something to redeem, and a press moves it all into money.
/// </summary>
public sealed class RedeemManager : Component
{
    private bool isGenerating;
    private Button? button;
    private Action? onFull;

    /// <summary>Shows the redeem amount (a scene value).</summary>
    public TextLabel? priceText;

    /// <summary>The generation bar (a scene value).</summary>
    public IGenerationBar? progress;

    /// <summary>A generation loop is running.</summary>
    public bool IsGenerating => isGenerating;

    /// <summary>The text of the amount.</summary>
    public string RedeemText
    {
        set => AmountLabel().Text = value;
    }

    /// <summary>Shows <paramref name="amount"/> as its display text, written straight into the label.</summary>
    public void ShowAmount(BigAmount amount) => AmountLabel().SetText($"{amount}");

    private TextLabel AmountLabel() => priceText ?? throw new InvalidOperationException("The redeem panel has no amount label.");

    /// <summary>Starts the generation loop when the amount is below the cap and no loop runs.</summary>
    public void UpdateStackedMoney()
    {
        var game = Game();
        if (game.Redeem < game.MaxRedeem && !isGenerating)
        {
            isGenerating = true;
            GenerateMoney();
        }
    }

    /// <summary>One bar: fills over the redeem time, then adds a step and goes on while below the cap.</summary>
    public void GenerateMoney()
    {
        var bar = progress ?? throw new InvalidOperationException("The redeem panel has no progress bar.");
        var game = Game();
        if (!bar.IsReady || !(game.MaxRedeem > game.Redeem))
            return;
        bar.Fill(100f, game.RedeemCoolDown, onFull ??= Full);
    }

    /// <summary>The redeem button: moves the whole amount into money.</summary>
    public static void OnClick() => Game().RedeemMoney();

    /// <inheritdoc/>
    protected override void OnFirstFrame() =>
        Game().OnUpdateRedeem.Add(() => Button().Interactable = Game().Redeem.ToDouble() > 0);

    private void Full()
    {
        var game = Game();
        game.Redeem = game.Redeem + game.GenerateRedeem;
        if (game.MaxRedeem > game.Redeem)
            GenerateMoney();
        else
            isGenerating = false;
    }

    private Button Button() => button ??= SceneObject.GetComponent<Button>()
        ?? throw new InvalidOperationException("The redeem panel has no button.");

    private static GameManager Game() => GameManager.Instance;
}
