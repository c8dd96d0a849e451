/*
 * Checks how pointer and keyboard input find their button. Pointer tests call Frame or Click on a
 * UiFixture at a screen pixel, and key tests tap keys on the scene; each of these runs whole
 * frames, so layout, hit testing and click handlers all take part. A click needs a frame with the
 * button down and a later one with it up. Results are read from the list of clicked names, from
 * the button, or from ui.Input, which holds the focus and knows whether a press began over the UI.
 */
using System.Numerics;
using Deepcast.Engine.Input;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Testing;

namespace Deepcast.Engine.Tests.Ui;

public sealed class UiInputTests
{
    private static readonly Vector2 Size = new(100f, 50f);

    [Fact]
    public void A_press_and_release_over_a_button_clicks_it_once_and_tells_the_object_components()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var button = ui.ButtonPanel("ok", new Vector2(270f, 480f), Size, clicks);
        var listener = button.SceneObject.AddComponent<ClickCounter>();

        ui.Frame(new Vector2(270f, 480f), down: true);
        // Pressing alone must not click; it only marks the button as pressed and darkens its tint
        // within the same frame.
        Assert.Empty(clicks);
        Assert.True(button.IsPressed);
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 1f), button.CurrentTint);
        // The release is 20 right of and 10 below the press but still inside the 100×50 button, so
        // small movements do not lose the click.
        ui.Frame(new Vector2(290f, 490f), down: false);

        Assert.Equal(["ok"], clicks);
        Assert.Equal(1, listener.Clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_press_that_is_released_elsewhere_clicks_nothing()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        ui.ButtonPanel("ok", new Vector2(270f, 480f), Size, clicks);

        ui.Frame(new Vector2(270f, 480f), down: true);
        // This point lies outside the button, which spans x 220 to 320 and y 455 to 505.
        ui.Frame(new Vector2(10f, 10f), down: false);

        Assert.Empty(clicks);
    }

    [Fact]
    public void The_topmost_element_takes_the_click_and_hides_what_lies_below()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        ui.ButtonPanel("below", new Vector2(270f, 480f), Size, clicks);
        // The higher sort order puts this canvas above everything in the fixture's canvas,
        // including siblings created later.
        var top = ui.Scene.CreateObject("top").AddComponent<Canvas>(c => c.SortOrder = 1);
        ui.ButtonPanel("above", new Vector2(270f, 480f), Size, clicks, top.SceneObject);
        ui.ButtonPanel("later sibling", new Vector2(300f, 480f), Size, clicks);

        ui.Click(new Vector2(270f, 480f));
        // At x 340 the pointer is past the upper button's right edge at 320 but still within the
        // later sibling, which reaches 350. The first click, at 270, lay within all three.
        ui.Click(new Vector2(340f, 480f));

        Assert.Equal(["above", "later sibling"], clicks);
    }

    [Fact]
    public void A_click_on_a_picture_inside_a_button_goes_to_the_button()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var button = ui.ButtonPanel("card", new Vector2(270f, 480f), new Vector2(200f, 200f), clicks);
        // The position counts from the card's upper-left corner, so (100, 100) is the middle of
        // the 200×200 card and the icon covers the very point clicked. The icon has no button, so
        // the click has to climb to its parent.
        ui.Panel("icon", new Vector2(100f, 100f), new Vector2(40f, 40f), button.SceneObject);

        ui.Click(new Vector2(270f, 480f));

        Assert.Equal(["card"], clicks);
    }

    public static TheoryData<string> NotClickable => ["not interactable", "invisible", "inactive", "not a raycast target"];

    /// <summary>
    /// The four cases block a click at different stages: the first still catches the pointer but
    /// refuses to react, while the other three are not hit at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotClickable))]
    public void A_button_that_cannot_react_gets_no_click(string why)
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var button = ui.ButtonPanel("ok", new Vector2(270f, 480f), Size, clicks);
        switch (why)
        {
            case "not interactable": button.Interactable = false; break;
            case "invisible": button.SceneObject.AddComponent<OpacityGroup>(g => g.Alpha = 0f); break;
            case "inactive": button.SceneObject.SetActive(false); break;
            default: button.SceneObject.GetComponent<Image>()!.RaycastTarget = false; break;
        }

        ui.Click(new Vector2(270f, 480f));

        Assert.Empty(clicks);
        // Only a visible element that catches the pointer counts as a press on the UI.
        ui.Frame(new Vector2(270f, 480f), down: true);
        // A button that is not interactable still shields the world behind it, whereas in the
        // other cases the press falls through.
        Assert.Equal(why == "not interactable", ui.Input.IsPressOverUi);
    }

    [Fact]
    public void The_game_can_tell_a_press_on_the_ui_from_a_press_in_the_world()
    {
        var ui = new UiFixture();
        ui.ButtonPanel("ok", new Vector2(270f, 100f), Size, []);

        ui.Frame(new Vector2(270f, 100f), down: true);
        Assert.True(ui.Input.IsPressOverUi);
        // The button is still held, so the press keeps belonging to the UI where it began, while
        // IsPointerOverUi follows the pointer's present place.
        ui.Frame(new Vector2(270f, 700f), down: true);
        Assert.True(ui.Input.IsPressOverUi);
        Assert.False(ui.Input.IsPointerOverUi);
        ui.Frame(new Vector2(270f, 700f), down: false);
        // The check comes after a second frame with the button up, so the test says nothing about
        // the value during the release frame itself.
        ui.Frame(new Vector2(270f, 700f), down: false);
        Assert.False(ui.Input.IsPressOverUi);

        ui.Frame(new Vector2(270f, 700f), down: true);
        Assert.False(ui.Input.IsPressOverUi);
    }

    /// <summary>
    /// Hiding the canvas above the panel must work like hiding the panel itself, so being active
    /// has to be judged through the ancestors.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_held_press_is_the_worlds_once_the_element_it_began_over_hides(bool hideTheParent)
    {
        var ui = new UiFixture();
        var panel = ui.Panel("meter", new Vector2(270f, 480f), new Vector2(540f, 960f));
        var at = new Vector2(270f, 480f);

        ui.Frame(at, down: true);
        // The second frame makes this a held press rather than a new one before the element is
        // hidden.
        ui.Frame(at, down: true);
        Assert.True(ui.Input.IsPressOverUi);
        (hideTheParent ? ui.Canvas.SceneObject : panel).SetActive(false);
        ui.Frame(at, down: true);
        Assert.False(ui.Input.IsPressOverUi);
        (hideTheParent ? ui.Canvas.SceneObject : panel).SetActive(true);
        // Showing the element again under a pointer that is still down must not win the press
        // back; only a new press could belong to the UI.
        ui.Frame(at, down: true);

        Assert.False(ui.Input.IsPressOverUi);
    }

    [Fact]
    public void A_world_space_canvas_is_hit_through_the_camera()
    {
        var ui = new UiFixture();
        // An orthographic size of 4.8 is half the visible height, so 9.6 units fill 960 pixels and
        // one unit is 100 pixels. The canvas, 100 wide at a scale of 0.01, is one unit wide and
        // covers x 320 to 420 and y 530 to 630 on the screen. The second click, at the screen's
        // centre, therefore misses it.
        var camera = ui.Scene.CreateObject("camera").AddComponent<Camera>(c => c.OrthographicSize = 4.8f);
        var root = ui.Scene.CreateObject("world ui");
        root.Transform.Position = new Vector3(1f, -1f, 0f);
        root.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        var canvas = root.AddComponent<Canvas>(c => c.RenderMode = CanvasRenderMode.WorldSpace);
        canvas.Box.SizeDelta = new Vector2(100f, 100f);
        var clicks = new List<string>();
        var button = root.CreateChild("pin").AddComponent<Button>();
        // The pin takes the size of its canvas, so the hit area is the whole canvas.
        button.SceneObject.AddComponent<RectBox>().FillParent();
        button.SceneObject.AddComponent<Image>();
        button.OnClick.Add(() => clicks.Add("pin"));

        // World (1, -1) is 100 pixels right of and below the centre of the 540×960 screen.
        ui.Click(new Vector2(370f, 580f));
        ui.Click(new Vector2(270f, 480f));

        Assert.Equal(["pin"], clicks);
        Assert.NotNull(camera);
    }

    [Fact]
    public void Enter_and_space_submit_the_focused_button_or_else_the_default_one()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var meter = ui.ButtonPanel("meter", new Vector2(270f, 800f), Size, clicks);
        meter.IsDefault = true;
        var buy = ui.ButtonPanel("buy", new Vector2(270f, 100f), Size, clicks);

        // Nothing has the focus yet, so both keys go to the default button.
        ui.Scene.TapKey(Key.Space);
        ui.Scene.TapKey(Key.Enter);
        ui.Input.Focused = buy;
        ui.Scene.TapKey(Key.Enter);
        // The focused button can no longer react, so the last Enter must fall back to the default
        // button instead of being lost.
        buy.Interactable = false;
        ui.Scene.TapKey(Key.Enter);

        Assert.Equal(["meter", "meter", "buy", "meter"], clicks);
    }

    [Fact]
    public void Tab_moves_the_focus_through_the_buttons_that_can_react()
    {
        var ui = new UiFixture();
        var first = ui.ButtonPanel("first", new Vector2(100f, 100f), Size, []);
        var locked = ui.ButtonPanel("locked", new Vector2(200f, 100f), Size, []);
        locked.Interactable = false;
        var last = ui.ButtonPanel("last", new Vector2(300f, 100f), Size, []);

        ui.Scene.TapKey(Key.Tab);
        Assert.Same(first, ui.Input.Focused);
        // Tab skips the locked button in the middle, and the third Tab wraps round from the last
        // to the first.
        ui.Scene.TapKey(Key.Tab);
        Assert.Same(last, ui.Input.Focused);
        ui.Scene.TapKey(Key.Tab);
        Assert.Same(first, ui.Input.Focused);
    }

    [Fact]
    public void Tab_goes_in_reading_order_rows_from_the_top_then_from_the_left_whatever_the_order_they_were_made_in()
    {
        var ui = new UiFixture();
        // Made bottom first and right first; the row at the top holds a taller button a little lower.
        var bottomRight = ui.ButtonPanel("bottom right", new Vector2(400f, 800f), Size, []);
        var bottomLeft = ui.ButtonPanel("bottom left", new Vector2(100f, 800f), Size, []);
        // This button's top edge is at 70, above the 75 of its left neighbour, while its centre is
        // 10 lower. Neither may split the row: the two overlap in height, so the left one comes
        // first.
        var topRight = ui.ButtonPanel("top right", new Vector2(420f, 110f), new Vector2(100f, 80f), []);
        var topLeft = ui.ButtonPanel("top left", new Vector2(100f, 100f), Size, []);
        var middle = ui.ButtonPanel("middle", new Vector2(270f, 400f), Size, []);

        var stops = new List<Button?>();
        // Six presses over five buttons also show the wrap back to the start.
        for (var i = 0; i < 6; i++)
        {
            ui.Scene.TapKey(Key.Tab);
            stops.Add(ui.Input.Focused);
        }

        Assert.Equal([topLeft, topRight, middle, bottomLeft, bottomRight, topLeft], stops);
    }

    /// <summary>
    /// Counts the clicks the engine reports to other components on the clicked object, apart from
    /// the button's own OnClick list.
    /// </summary>
    private sealed class ClickCounter : Component
    {
        public int Clicks { get; private set; }

        protected override void OnClicked() => Clicks++;
    }
}
