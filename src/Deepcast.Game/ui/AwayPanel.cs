using System.Globalization;
using System.Numerics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;

namespace Deepcast.Game.Ui;

/// <summary>
/// The panel that greets a player who comes back: how long the game was closed and what came in meanwhile (energy
/// and redeem, counted by the server's clock). Shown at most once a run, and only after a minute or more away in which
/// something came in; its button, Escape or a click anywhere closes it.
/// </summary>
public sealed class AwayPanel : Component
{
    /// <summary>
    /// Seconds a player must have been away to be greeted: a restart a moment later (the redeem amount steps every few
    /// seconds) is no time away.
    /// </summary>
    public const double MinimumSeconds = 60;

    /// <summary>Reference pixels from one row's middle to the next.</summary>
    public const float RowHeight = 54;

    private bool offered;

    /// <summary>Where the middle of the rows is in the box, in reference pixels from its centre (a scene value).</summary>
    public float rowsMiddle;

    /// <summary>The panel object, faded in and out by the HUD manager (a scene value).</summary>
    public SceneObject? panel;

    /// <summary>The line saying how long the player was away (a scene value).</summary>
    public TextLabel? timeText;

    /// <summary>The energy that came in, in a row of its own with its icon (a scene value).</summary>
    public TextLabel? energyText;

    /// <summary>The redeem amount that came in, in a row of its own with its icon (a scene value).</summary>
    public TextLabel? redeemText;

    /// <summary>Whether the panel has been shown in this run.</summary>
    public bool Offered => offered;

    /// <summary>Shows what came in while away, the first time in this run that something did after a minute or more.</summary>
    /// <param name="seconds">Seconds the player was away.</param>
    /// <param name="energy">Energy units that came in.</param>
    /// <param name="redeem">Redeem amount that came in.</param>
    public void Offer(double seconds, int energy, BigAmount redeem)
    {
        if (offered || seconds < MinimumSeconds || (energy <= 0 && redeem.ToDouble() <= 0))
        {
            return;
        }
        offered = true;
        Label(timeText).Text = $"You were away for {Duration(seconds)}.";
        var energyCame = energy > 0;
        var redeemCame = redeem.ToDouble() > 0;
        // One row alone sits where the two would have their middle.
        Tell(energyText, energyCame, $"+{energy.ToString(CultureInfo.InvariantCulture)} energy", redeemCame ? RowHeight / 2 : 0);
        Tell(redeemText, redeemCame, $"+{redeem} to redeem", energyCame ? -RowHeight / 2 : 0);
        UiManager.Instance.SetUiVisible(Panel());
    }

    /// <summary>Fades the panel out.</summary>
    public void Close() => UiManager.Instance.SetUiInvisible(Panel());

    /// <summary>A time away as a player reads it: "a few seconds", "12 min", "2 h 05 min", "3 days 4 h".</summary>
    public static string Duration(double seconds)
    {
        var minutes = (long)Math.Floor(Math.Max(seconds, 0) / 60);
        if (minutes < 1)
        {
            return "a few seconds";
        }
        if (minutes < 60)
        {
            return $"{minutes} min";
        }
        var hours = minutes / 60;
        if (hours < 24)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{hours} h {minutes % 60:00} min");
        }
        var days = hours / 24;
        return $"{days} {(days == 1 ? "day" : "days")} {hours % 24} h";
    }

    // A row with nothing to tell goes whole, its icon with it.
    private void Tell(TextLabel? label, bool shown, string text, float offset)
    {
        var amount = Label(label);
        amount.Text = text;
        var row = amount.Transform.Parent!.SceneObject;
        row.SetActive(shown);
        row.GetComponent<RectBox>()!.AnchoredPosition = new Vector2(0, rowsMiddle + offset);
    }

    private SceneObject Panel() => panel ?? throw new InvalidOperationException("The away panel has no panel object.");

    private static TextLabel Label(TextLabel? label) => label ?? throw new InvalidOperationException("The away panel lacks a label.");
}
