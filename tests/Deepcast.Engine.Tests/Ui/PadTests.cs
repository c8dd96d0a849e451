/*
 * Drives pad and key input through whole scene frames and checks the focus, clicks and slider
 * values that result. The first test uses a bare InputState to pin down how the stick turns into
 * direction presses; the others go through a UiFixture, whose Input holds the focused button and
 * the open panels. Taps are sent to the scene, which runs the UI, and the effects are read back
 * from ui.Input, the click list or the slider.
 */
using System.Numerics;
using Deepcast.Engine.Input;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Testing;

namespace Deepcast.Engine.Tests.Ui;

/// <summary>The gamepad through the input layer: A, B, the direction pad and the stick, and sliders.</summary>
public sealed class PadTests
{
    private static readonly Vector2 Size = new(100f, 50f);

    /// <summary>
    /// Runs one frame with the stick held at the given position. BeginFrame comes first because a
    /// press belongs to the frame in which the stick crosses the threshold, so the new position
    /// must be set after the frame has begun.
    /// </summary>
    private static void Push(Scene scene, Vector2 stick)
    {
        scene.Input.BeginFrame();
        scene.Input.PadStick = stick;
        scene.RunFrame();
    }

    [Fact]
    public void The_stick_pushed_past_half_way_holds_its_direction_and_presses_it_once_as_it_crosses()
    {
        var input = new InputState();
        var pressed = new List<PadButton>();
        // Along x, 0.6 crosses half way and presses, 0.9 only holds, 0.3 lets go and 0.7 presses
        // again, which makes two presses. The y value stays at -0.8 throughout, so it crosses in
        // the first frame only.
        foreach (var x in new[] { 0.2f, 0.6f, 0.9f, 0.3f, 0.7f })
        {
            input.BeginFrame();
            input.PadStick = new Vector2(x, -0.8f);
            if (input.WasPadButtonPressed(PadButton.Right))
                pressed.Add(PadButton.Right);
        }

        Assert.Equal([PadButton.Right, PadButton.Right], pressed);
        // Negative y counts as Up. It is still held in the last frame but no longer newly pressed.
        Assert.True(input.IsPadButtonDown(PadButton.Up));
        Assert.False(input.IsPadButtonDown(PadButton.Down));
        Assert.False(input.WasPadButtonPressed(PadButton.Up));
    }

    [Fact]
    public void The_directions_move_the_focus_to_the_nearest_button_that_way_and_A_presses_it()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        // A row at the top, a wide button under its left half, one far down on the right.
        var topLeft = ui.ButtonPanel("top left", new Vector2(100f, 100f), Size, clicks);
        var topRight = ui.ButtonPanel("top right", new Vector2(400f, 100f), Size, clicks);
        var under = ui.ButtonPanel("under", new Vector2(150f, 300f), new Vector2(200f, 50f), clicks);
        var far = ui.ButtonPanel("far", new Vector2(450f, 800f), Size, clicks);

        var stops = new List<Button?>();
        // After the first press lands on the top left button, Right goes to the top right one.
        // Down from there picks "under" at y 300 before "far" at y 800, and the next Down reaches
        // "far". Left returns to "under", Up takes the top left button as the nearer of the two
        // above, and the last Up finds nothing higher.
        foreach (var way in new[] { PadButton.Down, PadButton.Right, PadButton.Down, PadButton.Down, PadButton.Left, PadButton.Up, PadButton.Up })
        {
            ui.Scene.TapPad(way);
            stops.Add(ui.Input.Focused);
        }
        ui.Scene.TapPad(PadButton.A);

        // The first press focuses the first button in reading order; at an edge the focus stays.
        Assert.Equal([topLeft, topRight, under, far, under, topLeft, topLeft], stops);
        Assert.Equal(["top left"], clicks);
        // The tap of A left the focus on the top left button, so one push of the stick past half
        // way must move it like a tap of Right.
        Push(ui.Scene, new Vector2(0.9f, 0f));
        Assert.Same(topRight, ui.Input.Focused);
    }

    [Fact]
    public void B_presses_the_open_panels_cancel_button_and_with_none_open_lets_go_of_the_focus()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var card = ui.ButtonPanel("card", new Vector2(100f, 800f), Size, clicks);
        var panel = ui.Panel("panel", new Vector2(270f, 480f), new Vector2(300f, 300f));
        ui.ButtonPanel("close", new Vector2(270f, 530f), Size, clicks, panel).IsCancel = true;

        ui.Input.OpenScope(panel.Transform);
        ui.Scene.TapPad(PadButton.B);
        Assert.Equal(["close"], clicks);

        ui.Input.CloseScope(panel.Transform);
        // With the panel closed the cancel button must no longer answer B, so the focus is set by
        // hand to give the second tap something to release.
        ui.Input.Focused = card;
        ui.Scene.TapPad(PadButton.B);
        Assert.Null(ui.Input.Focused);
        Assert.Equal(["close"], clicks);
    }

    [Fact]
    public void While_the_world_steers_with_the_directions_they_move_the_focus_only_inside_an_open_panel()
    {
        var ui = new UiFixture();
        var card = ui.ButtonPanel("card", new Vector2(100f, 800f), Size, []);
        var panel = ui.Panel("panel", new Vector2(270f, 480f), new Vector2(300f, 300f));
        var ok = ui.ButtonPanel("ok", new Vector2(270f, 530f), Size, [], panel);
        ui.Input.DirectionsSteer = true;

        // No panel is open, so the tap belongs to the world and the focus stays empty even though
        // a card could take it.
        ui.Scene.TapPad(PadButton.Down);
        Assert.Null(ui.Input.Focused);

        ui.Input.OpenScope(panel.Transform);
        ui.Scene.TapPad(PadButton.Down);
        Assert.Same(ok, ui.Input.Focused);
        Assert.NotSame(card, ui.Input.Focused);
    }

    [Fact]
    public void A_focused_slider_moves_a_step_with_Left_and_Right_from_keys_or_pad_and_follows_a_drag_along_its_track()
    {
        var ui = new UiFixture();
        var track = ui.Panel("volume", new Vector2(270f, 400f), new Vector2(200f, 40f));
        var fill = track.CreateChild("fill").AddComponent<Image>();
        var knob = track.CreateChild("knob");
        var slider = track.AddComponent<Slider>(s =>
        {
            s.Fill = fill;
            s.Knob = knob.Transform;
        });
        // The button on the same object as the slider is what takes the focus; Left and Right then
        // reach the slider through it.
        var button = track.AddComponent<Button>();
        var heard = new List<float>();
        slider.OnValueChanged.Add(heard.Add);
        // Show sets the value without telling the listeners: the first value heard below is 0.6,
        // not 0.5.
        slider.Show(0.5f);
        ui.Input.Focused = button;

        ui.Scene.TapKey(Key.Right);
        ui.Scene.TapPad(PadButton.Right);
        ui.Scene.TapPad(PadButton.Left);
        Assert.Equal([0.6f, 0.7f, 0.6f], heard.Select(v => MathF.Round(v, 3)));
        Assert.Same(button, ui.Input.Focused);
        Assert.Equal(0.6f, fill.FillAmount, 3);
        // The knob's position is measured from the middle of the 200 wide track, so a value of 0.6
        // puts it at -100 + 120 = 20.
        Assert.Equal(-100f + 200f * 0.6f, knob.Transform.LocalPosition.X, 2);

        // Pressed at a quarter of the track, dragged to the right end and past it.
        ui.Frame(new Vector2(220f, 400f), true);
        // The track runs from x 170 to 370, so a press at 220 is 50 of 200 along it. The later
        // drag to 500 lies beyond the end and must stop at 1.
        Assert.Equal(0.25f, slider.Value, 2);
        ui.Frame(new Vector2(500f, 400f), true);
        ui.Frame(new Vector2(500f, 400f), false);
        Assert.Equal(1f, slider.Value);
        Assert.Null(ui.Input.Focused);
    }
}
