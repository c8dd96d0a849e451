using System.Numerics;
using Deepcast.Engine;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Scene;

/// <summary>
/// The power meter at the bottom of the screen: a panel the player clicks, the coloured bar between its two
/// end stops, the sweeping pointer and the bonus text above.
/// </summary>
internal static class MeterBuilder
{
    /// <summary>Half the distance between the end stops, in reference pixels.</summary>
    public const float HalfSpan = 190f;

    /// <summary>Builds the meter under <paramref name="canvas"/> and returns its object, which carries the power manager.</summary>
    public static SceneObject Create(Canvas canvas, SceneArt art)
    {
        var meter = UiFactory.Rect(canvas.Transform, "PowerMeter", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(470, 150));
        // The panel catches the pointer, so a click anywhere on the meter throws.
        meter.AddComponent<Image>(i =>
        {
            i.Sprite = art.Panel;
            i.Color = new Color(1f, 1f, 1f, 0.9f);
        });
        meter.AddComponent<Button>(b => b.PressedTint = new Color(0.9f, 0.9f, 0.9f, 1f));
        UiFactory.Label(meter.Transform, "Hint", "CLICK OR PRESS SPACE TO CAST", new Vector2(0, 50), new Vector2(440, 30), 20,
            new Color(1f, 1f, 1f, 0.85f));
        UiFactory.Image(meter.Transform, "Bar", art.PowerBar, new Vector2(0, -12), new Vector2(400, 36));
        var left = UiFactory.Image(meter.Transform, "LeftLimit", art.PowerLimit, new Vector2(-HalfSpan, -12));
        var right = UiFactory.Image(meter.Transform, "RightLimit", art.PowerLimit, new Vector2(HalfSpan, -12));
        // The pointer's own object sits on the bar's line, level with the stops, so its distance to the
        // stops is the power; its arrow is drawn above the bar.
        var pointer = UiFactory.Rect(meter.Transform, "Pointer", UiFactory.Centre, new Vector2(-HalfSpan, -12), new Vector2(28, 28));
        UiFactory.Image(pointer.Transform, "Arrow", art.PowerPointer, new Vector2(0, 12));
        // The bonus sits above the panel and hides with the meter when the throw starts.
        var bonus = UiFactory.Label(meter.Transform, "Bonus", "", new Vector2(0, 115), new Vector2(480, 56), 44,
            SceneLayout.Colors.Gold);
        meter.AddComponent<PowerManager>(p =>
        {
            p.animationDuration = SceneLayout.MeterSweepSeconds;
            p.powerPointer = pointer;
            p.powerText = bonus;
            p.leftPowerLimit = left.Transform;
            p.rightPowerLimit = right.Transform;
        });
        return meter;
    }
}
