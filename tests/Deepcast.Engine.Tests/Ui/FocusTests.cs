/*
 * Checks which button gets Tab, Enter and Escape, and where the focus ring is drawn. The tests
 * place buttons and panels through UiFixture, open and close scopes on ui.Input, and send keys
 * that take effect as the scene runs its frames. Buttons log their names into a `clicks` list,
 * which shows what a key really pressed. Scopes stack: the latest one opened rules until it is
 * closed.
 */
using System.Numerics;
using Deepcast.Engine.Input;
using Deepcast.Engine.Ui;
using Deepcast.Testing;

namespace Deepcast.Engine.Tests.Ui;

/// <summary>Focus scopes of panels shown over the rest, and the ring that marks the focused button.</summary>
public sealed class FocusTests
{
    private static readonly Vector2 Size = new(100f, 50f);

    [Fact]
    public void An_open_scope_keeps_Tab_and_Enter_to_its_buttons_and_closing_it_gives_them_back()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var meter = ui.ButtonPanel("meter", new Vector2(270f, 800f), Size, clicks);
        // The default button is what Enter presses while nothing is focused, which the last step
        // of this test relies on.
        meter.IsDefault = true;
        ui.ButtonPanel("card", new Vector2(100f, 800f), Size, clicks);
        var panel = ui.Panel("panel", new Vector2(270f, 480f), new Vector2(300f, 300f));
        var ok = ui.ButtonPanel("ok", new Vector2(270f, 430f), Size, clicks, panel);
        var cancel = ui.ButtonPanel("cancel", new Vector2(270f, 530f), Size, clicks, panel);
        ui.Input.Focused = meter;

        ui.Input.OpenScope(panel.Transform);
        // Opening the scope drops a focus that lies outside it, and no button of the panel is
        // focused in its place.
        Assert.Null(ui.Input.Focused);
        // Without the scope this would press the default button `meter`; the click list below
        // shows that it pressed nothing.
        ui.Scene.TapKey(Key.Enter);
        var stops = new List<Button?>();
        // Four taps over two buttons prove that Tab wraps around inside the scope. They end on
        // `cancel`, which the next Enter presses.
        for (var i = 0; i < 4; i++)
        {
            ui.Scene.TapKey(Key.Tab);
            stops.Add(ui.Input.Focused);
        }
        ui.Scene.TapKey(Key.Enter);

        Assert.Equal([ok, cancel, ok, cancel], stops);
        Assert.Equal(["cancel"], clicks);
        Assert.True(ui.Input.KeysTakenFrom(meter.SceneObject));

        ui.Input.CloseScope(panel.Transform);
        Assert.Null(ui.Input.FocusScope);
        // Closing does not restore the earlier focus on `meter`. Enter still reaches it, as the
        // default button.
        Assert.Null(ui.Input.Focused);
        ui.Scene.TapKey(Key.Enter);
        Assert.Equal(["cancel", "meter"], clicks);
    }

    /// <summary>Taps Escape; says whether an open panel took it.</summary>
    private static bool Escape(UiFixture ui)
    {
        ui.Scene.Input.BeginFrame();
        ui.Scene.Input.SetKeyDown(Key.Escape, true);
        ui.Scene.RunFrame();
        // Read before the second frame, because the answer wanted is that of the frame with the
        // press.
        var taken = ui.Input.CancelTaken;
        ui.Scene.Input.BeginFrame();
        // The key has to come up again, or the next call would be no new press.
        ui.Scene.Input.SetKeyDown(Key.Escape, false);
        ui.Scene.RunFrame();
        return taken;
    }

    [Fact]
    public void Escape_presses_the_cancel_button_of_the_latest_open_scope_and_nothing_while_none_is_open()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        // A cancel button outside any scope: Escape must not press it, neither at the start nor
        // after both scopes are closed.
        var loose = ui.ButtonPanel("loose", new Vector2(270f, 850f), Size, clicks);
        loose.IsCancel = true;
        var settings = ui.Panel("settings", new Vector2(270f, 300f), new Vector2(300f, 200f));
        ui.ButtonPanel("close settings", new Vector2(270f, 300f), Size, clicks, settings).IsCancel = true;
        var album = ui.Panel("album", new Vector2(270f, 600f), new Vector2(300f, 200f));
        ui.ButtonPanel("album entry", new Vector2(270f, 560f), Size, clicks, album);
        var closeAlbum = ui.ButtonPanel("close album", new Vector2(270f, 640f), Size, clicks, album);
        closeAlbum.IsCancel = true;

        Assert.False(Escape(ui));
        Assert.Empty(clicks);

        ui.Input.OpenScope(settings.Transform);
        // The buttons just log their names and close nothing, so both scopes stay open until
        // CloseScope is called and `album`, opened last, goes first.
        ui.Input.OpenScope(album.Transform);
        Assert.True(Escape(ui));
        Assert.Equal(["close album"], clicks);

        // One that cannot be pressed now is passed over; the scope below does not take the key meanwhile.
        closeAlbum.Interactable = false;
        ui.Scene.TapKey(Key.Escape);
        Assert.Equal(["close album"], clicks);

        ui.Input.CloseScope(album.Transform);
        // With `album` closed, the same key now reaches the cancel button of `settings`, which was
        // open below it all along.
        ui.Scene.TapKey(Key.Escape);
        Assert.Equal(["close album", "close settings"], clicks);
        ui.Input.CloseScope(settings.Transform);
        ui.Scene.TapKey(Key.Escape);
        Assert.Equal(["close album", "close settings"], clicks);
    }

    [Fact]
    public void Nested_scopes_hand_the_keys_back_to_the_one_opened_before()
    {
        var ui = new UiFixture();
        var settings = ui.Panel("settings", new Vector2(270f, 480f), new Vector2(300f, 300f));
        var album = ui.Panel("album", new Vector2(270f, 480f), new Vector2(300f, 300f));

        ui.Input.OpenScope(settings.Transform);
        ui.Input.OpenScope(album.Transform);
        Assert.Same(album.Transform, ui.Input.FocusScope);
        // Closing the upper scope uncovers the lower one; FocusScope becomes null only when none
        // is left, as the first test shows.
        ui.Input.CloseScope(album.Transform);

        Assert.Same(settings.Transform, ui.Input.FocusScope);
    }

    [Fact]
    public void The_keys_are_taken_from_a_control_while_another_is_focused_or_was_submitted_this_frame()
    {
        var ui = new UiFixture();
        var meter = ui.ButtonPanel("meter", new Vector2(270f, 800f), Size, []);
        var card = ui.ButtonPanel("card", new Vector2(100f, 800f), Size, []);
        // With nothing focused, a control keeps its keys.
        Assert.False(ui.Input.KeysTakenFrom(meter.SceneObject));

        ui.Input.Focused = card;
        Assert.True(ui.Input.KeysTakenFrom(meter.SceneObject));
        // The focused control does not lose the keys to itself.
        Assert.False(ui.Input.KeysTakenFrom(card.SceneObject));
        // A card bought with Enter may stop being interactable in the same frame; it still had the keys.
        card.Interactable = false;
        Assert.True(ui.Input.KeysTakenFrom(meter.SceneObject));

        // Hiding the focused button gives the keys back, whereas making it not interactable, just
        // above, did not.
        card.SceneObject.SetActive(false);
        Assert.False(ui.Input.KeysTakenFrom(meter.SceneObject));
    }

    [Fact]
    public void A_press_of_the_pointer_lets_go_of_the_focus()
    {
        var ui = new UiFixture();
        var card = ui.ButtonPanel("card", new Vector2(100f, 800f), Size, []);
        ui.Input.Focused = card;

        // The point is empty: the card covers 50 to 150 across and 775 to 825 down. So the focus
        // goes without another button being hit.
        ui.Click(new Vector2(400f, 200f));

        Assert.Null(ui.Input.Focused);
    }

    [Fact]
    public void Tab_skips_buttons_that_are_not_focusable()
    {
        var ui = new UiFixture();
        var screen = ui.ButtonPanel("screen", new Vector2(270f, 480f), new Vector2(540f, 960f), []);
        screen.Focusable = false;
        var card = ui.ButtonPanel("card", new Vector2(100f, 800f), Size, []);

        ui.Scene.TapKey(Key.Tab);
        // With `card` as the one stop, the second tap comes round to it again.
        ui.Scene.TapKey(Key.Tab);

        Assert.Same(card, ui.Input.Focused);
    }

    [Fact]
    public void The_ring_stands_around_the_focused_button_and_hides_without_one()
    {
        var ui = new UiFixture();
        var card = ui.ButtonPanel("card", new Vector2(100f, 800f), Size, []);
        // The ring has a canvas of its own with a higher sort order, so it draws over the buttons,
        // and its image is no raycast target, so it does not catch the pointer.
        var top = ui.Scene.CreateObject("focus").AddComponent<Canvas>(c => c.SortOrder = 5);
        var ring = top.SceneObject.CreateChild("ring");
        var image = ring.AddComponent<Image>(i => i.RaycastTarget = false);
        var frame = ring.AddComponent<FocusFrame>(f => f.Margin = 5f);
        ui.Frame(Vector2.Zero, down: false);
        // The ring hides by disabling its image; its object stays active.
        Assert.False(image.Enabled);

        ui.Input.Focused = card;
        ui.Frame(Vector2.Zero, down: false);

        Assert.True(image.Enabled);
        Assert.Same(card, frame.Marked);
        Span<Vector3> corners = stackalloc Vector3[4];
        // Corner 0 is the lower left and corner 2 the upper right. Half of the 100 × 50 button
        // plus the margin of 5 makes 55 and 30. The card's y of 800 counts from the top, so its
        // centre is at 160 and the ring spans 45 to 155 by 130 to 190.
        ring.GetComponent<RectBox>()!.GetWorldCorners(corners);
        // 540x960 is the reference size, so world units are screen pixels from the lower left.
        Assert.Equal(100f - 55f, corners[0].X, 0.5f);
        Assert.Equal(100f + 55f, corners[2].X, 0.5f);
        Assert.Equal(960f - 800f - 30f, corners[0].Y, 0.5f);
        Assert.Equal(960f - 800f + 30f, corners[2].Y, 0.5f);

        // Hiding the button is enough to hide the ring at the next frame; the test does not clear
        // the focus itself.
        card.SceneObject.SetActive(false);
        ui.Frame(Vector2.Zero, down: false);
        Assert.False(image.Enabled);
    }
}
