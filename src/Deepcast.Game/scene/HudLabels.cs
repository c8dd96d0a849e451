using System.Globalization;
using Deepcast.Engine;
using Deepcast.Game.Core;

namespace Deepcast.Game.Scene;

/// <summary>
/// The HUD's texts: money and diamonds (redrawn when they change) and the depth of the lure during a throw;
/// the energy count and the refill countdown belong to the energy manager. Depth texts are made once per whole metre
/// and reused, so a throw writes no new strings.
/// </summary>
public sealed class HudLabels : Component
{
    private readonly Dictionary<int, string> depthTexts = [];

    /// <summary>The money amount.</summary>
    public TextLabel? Money { get; set; }

    /// <summary>The diamond amount.</summary>
    public TextLabel? Diamonds { get; set; }

    /// <summary>The depth of the lure, shown during a throw.</summary>
    public TextLabel? Depth { get; set; }

    /// <summary>One icon per energy unit, in order.</summary>
    public IReadOnlyList<EnergyManager> EnergyIcons { get; set; } = [];

    /// <summary>The "HOOK FULL!" notice, faded in when the hook's capacity is reached.</summary>
    public OpacityGroup? HookFull { get; set; }

    /// <summary>The energy manager, which draws the energy count and the refill countdown.</summary>
    public EnergiesManager? Energies { get; set; }

    /// <summary>Shows the current money and diamonds.</summary>
    public void ShowBalances()
    {
        if (GameManager.Instance is not { } game)
        {
            return;
        }

        if (Money is not null)
        {
            Money.Text = game.Money.ToString();
        }

        if (Diamonds is not null)
        {
            Diamonds.Text = game.Diamonds.ToString();
        }
    }

    /// <summary>Shows <paramref name="metres"/> below the start, in whole metres.</summary>
    public void ShowDepth(float metres)
    {
        if (Depth is null)
        {
            return;
        }

        var whole = Math.Max(0, (int)metres);
        if (!depthTexts.TryGetValue(whole, out var text))
        {
            text = string.Create(CultureInfo.InvariantCulture, $"{whole} m");
            depthTexts[whole] = text;
        }

        Depth.Text = text;
    }

    /// <summary>Shows one icon per unit of the energy cap, the ones of the energy left bright and the rest dim.</summary>
    public void ShowEnergyIcons()
    {
        if (GameManager.Instance is not { } game)
        {
            return;
        }

        for (var i = 0; i < EnergyIcons.Count; i++)
        {
            var icon = EnergyIcons[i];
            icon.SceneObject.SetActive(i < game.MaxEnergy);
            if (icon.SceneObject.ActiveSelf)
            {
                icon.UpdateEnergy(i < game.Energy);
            }
        }
    }

    /// <summary>Flashes the "HOOK FULL!" notice: at once, then fading out as the view surfaces.</summary>
    public void FlashHookFull()
    {
        if (HookFull is not { } notice)
        {
            return;
        }

        notice.Alpha = 1f;
        Scene.Tweens.To(notice, () => notice.Alpha, a => notice.Alpha = a, 0f, 1f).SetDelay(0.6f);
    }

    /// <summary>Shows or hides the depth.</summary>
    public void ShowDepth(bool visible) => Depth?.SceneObject.SetActive(visible);
}
