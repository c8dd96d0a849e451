using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Scene;

/// <summary>
/// The power meter: a panel at the bottom of the screen with the coloured bar between its two end stops, the
/// sweeping pointer and the bonus text above, a line that says how to cast (or when the next energy comes), over a clickable area that covers the whole play area.
/// </summary>
internal static class MeterBuilder
{
    /// <summary>Half the distance between the end stops, in reference pixels.</summary>
    public const float HalfSpan = 190f;

    /// <summary>Width of an end stop, in reference pixels.</summary>
    public const float StopWidth = 10f;

    /// <summary>Height of the panel's centre over the bottom edge: above the upgrade cards.</summary>
    public const float PanelHeight = 232f;

    /// <summary>Builds the meter under <paramref name="canvas"/> and returns its object, which carries the power manager.</summary>
    public static SceneObject Create(Canvas canvas, SceneArt art)
    {
        // The meter's object stretches over the whole screen and catches the pointer there (its picture is
        // clear), so a click anywhere in the sea throws just as a click on the panel does: the panel's parts
        // let the pointer through to it. A control drawn over it still takes its own clicks. The area hides
        // with the meter during the throw, when clicks steer the lure instead.
        var meter = UiFactory.Rect(canvas.Transform, "PowerMeter", UiFactory.Centre, Vector2.Zero, Vector2.Zero);
        meter.GetComponent<RectBox>()!.FillParent();
        meter.AddComponent<Image>(i => i.Color = new Color(1f, 1f, 1f, 0f));
        // Tab does not stop on the whole screen.
        meter.AddComponent<Button>(b => b.Focusable = false);
        var panel = UiFactory.Image(meter.Transform, "Panel", art.Panel, new Vector2(0, PanelHeight), new Vector2(470, 150),
            new Vector2(0.5f, 0f), new Color(1f, 1f, 1f, 0.9f), art.PanelSlice).SceneObject;
        var hint = UiFactory.Label(panel.Transform, "Hint", MeterHint.CastText, new Vector2(0, 50), new Vector2(440, 30), 20,
            new Color(1f, 1f, 1f, 0.85f));
        hint.SceneObject.AddComponent<MeterHint>(h => h.label = hint);
        // The bar ends under the end stops, so its rounded ends do not stick out past them.
        UiFactory.Image(panel.Transform, "Bar", art.PowerBar, new Vector2(0, -12), new Vector2(2f * HalfSpan + StopWidth, 36));
        var left = UiFactory.Image(panel.Transform, "LeftLimit", art.PowerLimit, new Vector2(-HalfSpan, -12));
        var right = UiFactory.Image(panel.Transform, "RightLimit", art.PowerLimit, new Vector2(HalfSpan, -12));
        // The pointer's own object sits on the bar's line, level with the stops, so its distance to the
        // stops is the power; its arrow is drawn above the bar.
        var pointer = UiFactory.Rect(panel.Transform, "Pointer", UiFactory.Centre, new Vector2(-HalfSpan, -12), new Vector2(28, 28));
        UiFactory.Image(pointer.Transform, "Arrow", art.PowerPointer, new Vector2(0, 12));
        // The bonus sits above the panel and hides with the meter when the throw starts.
        var bonus = UiFactory.Label(panel.Transform, "Bonus", "", new Vector2(0, 115), new Vector2(480, 56), 44,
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
