using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Scene;

/// <summary>
/// The welcome-back panel among the HUD's panels: a heading, the time away, the energy and the redeem amount that
/// came in, and a button; a click anywhere on it or its backdrop closes it too.
/// </summary>
internal static class AwayPanelBuilder
{
    /// <summary>The middle of the energy and redeem rows, between the time line and the button.</summary>
    private const float RowsMiddle = -11;

    public static AwayPanel Create(Transform panels, SceneArt art)
    {
        var box = PanelBuilder.Create(panels, "Away", "WELCOME BACK", new Vector2(420, 330), art);
        var time = UiFactory.Label(box.Transform, "Time", "", new Vector2(0, 70), new Vector2(380, 30), 22, SceneLayout.Colors.Text);
        var energy = Row(box, "Energy", art.Energy, RowsMiddle + AwayPanel.RowHeight / 2, SceneLayout.Colors.Text);
        var redeem = Row(box, "Redeem", art.Coin, RowsMiddle - AwayPanel.RowHeight / 2, SceneLayout.Colors.Gold);
        var close = PanelBuilder.CloseButton(box, "NICE!", art);
        var root = box.Transform.Parent!.SceneObject;
        // The whole panel is one more way to close it; the keys reach only its button.
        var anywhere = root.AddComponent<Button>(b => b.Focusable = false);
        var away = root.AddComponent<AwayPanel>(p =>
        {
            p.panel = root;
            p.timeText = time;
            p.energyText = energy;
            p.redeemText = redeem;
            p.rowsMiddle = RowsMiddle;
        });
        anywhere.OnClick.AddWired(away.Close);
        close.IsDefault = true;
        return away;
    }

    // An icon and its amount, in a row of its own so that a row with nothing to tell goes whole.
    private static TextLabel Row(SceneObject box, string name, Sprite icon, float y, Color color)
    {
        var row = UiFactory.Rect(box.Transform, $"{name}Row", UiFactory.Centre, new Vector2(0, y), new Vector2(300, 44));
        UiFactory.Image(row.Transform, "Icon", icon, new Vector2(-120, 0), new Vector2(36, 36));
        return UiFactory.Label(row.Transform, "Amount", "", new Vector2(30, 0), new Vector2(240, 40), 30, color, TextAlignment.Left);
    }
}
