using System.Numerics;
using Deepcast.Engine.Input;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Ui;

/// <summary>
/// The UI's part of the input step: it lays out the canvases, finds what the pointer is over, turns a press
/// and release over the same button into a click, and Enter or Space into a submit of the focused (or else
/// the default) button; Tab moves the focus in reading order (<see cref="ReadingOrder"/>). The game asks it
/// whether a press was meant for the UI, so a click on a button never also counts as a click in the world
/// below it. A panel opened over the rest takes the keys with a
/// focus scope: while one is open, Tab and Enter reach only the buttons under the latest scope, and Escape
/// presses its cancel button. A gamepad plays the same way: A is Enter, B is Escape (with no panel open it
/// lets go of the focus), and the direction pad or the stick moves the focus to the nearest button that way
/// (or moves a focused slider), unless the world takes the directions (<see cref="DirectionsSteer"/>).
/// One per scene (<see cref="Scene.Ui"/>), the first processor of the scene's input step.
/// </summary>
public sealed class UiInput : IInputProcessor
{
    private readonly Scene scene;
    private readonly List<Canvas> screenCanvases = [];
    private readonly List<IWorldDrawable> world = [];
    private readonly List<UiDrawItem> items = [];
    private readonly List<Button> buttons = [];
    private readonly List<Transform> scopes = [];
    private readonly ReadingOrder readingOrder = new();
    private Button? pressed;
    // What the press now held began over; none when it began over the world.
    private IUiGraphic? pressedOn;
    private Button? submitted;
    private IUiGraphic? hovered;
    // The pointer at the last hit test; while it rests and no press begins or ends, what it is over is
    // found only when asked.
    private Vector2? hitTestedAt;
    private bool hoverStale = true;

    internal UiInput(Scene scene) => this.scene = scene;

    /// <summary>The pointer is over a visible UI element that catches it (see <see cref="Hovered"/>).</summary>
    public bool IsPointerOverUi => Hovered is not null;

    /// <summary>
    /// The press now held (or released this frame) began over the UI, and what it began over is still shown:
    /// it is not the world's. Once that element hides (a panel closing under a held press), the rest of the
    /// press is the world's.
    /// </summary>
    public bool IsPressOverUi { get; private set; }

    /// <summary>
    /// The element under the pointer; none over the world. Found at the input step of a frame in which the
    /// pointer moved or a press began or ended; in other frames, when first asked.
    /// </summary>
    public IUiGraphic? Hovered
    {
        get
        {
            if (hoverStale)
            {
                HitTestPointer();
            }
            return hovered;
        }
    }

    /// <summary>
    /// The world takes the pad's directions now (a lure in the water steers with them): they move the focus
    /// only inside an open panel.
    /// </summary>
    public bool DirectionsSteer { get; set; }

    /// <summary>This frame's Escape (or the pad's B) went to an open panel; with none open it is left to the game.</summary>
    public bool CancelTaken { get; private set; }

    /// <summary>The button Enter and Space submit; none submits the default button.</summary>
    public Button? Focused { get; set; }

    /// <summary>The latest open focus scope: only its buttons take the keys. None when no panel is open.</summary>
    public Transform? FocusScope => scopes.Count == 0 ? null : scopes[^1];

    /// <summary>
    /// Whether a control other than <paramref name="own"/> takes Enter or Space now: one submitted by them
    /// this frame, a focused button on screen, or an open focus scope that <paramref name="own"/> is not part of.
    /// </summary>
    public bool KeysTakenFrom(SceneObject own)
    {
        ArgumentNullException.ThrowIfNull(own);
        if (FocusScope is { } scope && !own.Transform.IsChildOf(scope))
            return true;
        if (submitted is { } target && target.SceneObject != own)
            return true;
        // A focused button keeps the keys while it shows, also when it cannot be pressed now.
        return Focused is { } focused && !focused.SceneObject.IsDestroyed && focused.SceneObject.ActiveInHierarchy
            && focused.SceneObject != own;
    }

    /// <summary>
    /// Opens a focus scope over <paramref name="root"/> (a panel shown over the rest): the focus moves off
    /// whatever it was on, and Tab and Enter reach only the buttons under it until it is closed.
    /// </summary>
    public void OpenScope(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        scopes.Remove(root);
        scopes.Add(root);
        Focused = null;
    }

    /// <summary>Closes the focus scope of <paramref name="root"/>; the one opened before it takes the keys again.</summary>
    public void CloseScope(Transform root)
    {
        if (!scopes.Remove(root))
            return;
        if (Focused is { } focused && focused.Transform.IsChildOf(root))
            Focused = null;
    }

    /// <summary>
    /// Lets go of everything at or below <paramref name="root"/>, a destroyed copy the scene keeps to hand out
    /// again: its focus, press, hover and scopes, so that its next life does not inherit them.
    /// </summary>
    internal void Forget(SceneObject root)
    {
        var under = root.Transform;
        if (Focused is { } focused && focused.Transform.IsChildOf(under))
            Focused = null;
        if (pressed is { } button && button.Transform.IsChildOf(under))
            SetPressed(null);
        if (submitted is { } target && target.Transform.IsChildOf(under))
            submitted = null;
        if (pressedOn is Component pressedGraphic && pressedGraphic.Transform.IsChildOf(under))
            pressedOn = null;
        if (hovered is Component shown && shown.Transform.IsChildOf(under))
            hovered = null;
        for (var i = scopes.Count - 1; i >= 0; i--)
        {
            if (scopes[i].IsChildOf(under))
                scopes.RemoveAt(i);
        }
    }

    /// <inheritdoc/>
    public void ProcessInput(Scene scene)
    {
        UiLayout.Apply(scene);
        var input = scene.Input;
        // Only a press and a release act on what the pointer is over: a pointer at rest is not looked under.
        if (input.PrimaryPressed || input.PrimaryReleased || input.PointerPosition != hitTestedAt)
        {
            HitTestPointer();
        }
        else
        {
            hoverStale = true;
        }

        if (input.PrimaryPressed)
        {
            // The pointer takes over from the keyboard: a press anywhere lets go of the focus.
            Focused = null;
            pressedOn = Hovered;
            SetPressed(Hovered is null ? null : ButtonOf(Hovered));
        }
        else if (!input.PrimaryDown && !input.PrimaryReleased)
        {
            pressedOn = null;
        }
        else if (pressedOn is not null && !IsShown(pressedOn))
        {
            pressedOn = null;
        }
        IsPressOverUi = pressedOn is not null;

        if (input.PrimaryReleased)
        {
            var target = pressed;
            SetPressed(null);
            if (target is not null && Hovered is not null && ButtonOf(Hovered) == target)
                target.Click();
        }

        submitted = null;
        if (input.WasKeyPressed(Key.Tab))
            MoveFocus();
        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space) || input.WasPadButtonPressed(PadButton.A))
            Submit();
        CancelTaken = (input.WasKeyPressed(Key.Escape) || input.WasPadButtonPressed(PadButton.B)) && Cancel();
        if (input.WasPadButtonPressed(PadButton.B) && !CancelTaken)
            Focused = null;
        Slide(input);
        if (!DirectionsSteer || FocusScope is not null)
            Navigate(input);
    }

    /// <summary>
    /// The topmost visible element at a screen point (pixels, origin top left, y down) that catches the
    /// pointer: screen-space canvases from the highest sort order down, then world-space canvases from the
    /// front to the back.
    /// </summary>
    public IUiGraphic? HitTest(Vector2 screenPoint)
    {
        var height = scene.Display.ScreenHeight;
        var onScreen = new Vector3(screenPoint.X, height - screenPoint.Y, 0f);
        UiLayout.CollectScreenCanvases(scene, screenCanvases);
        for (var i = screenCanvases.Count - 1; i >= 0; i--)
        {
            var hit = HitInCanvas(screenCanvases[i], onScreen);
            if (hit is not null)
                return hit;
        }

        var registry = scene.Rendering;
        if (registry.MainCamera is not { } camera)
            return null;
        var inWorld = camera.ScreenToWorld(screenPoint);
        // Only the world-space canvases, in the world's drawing order, front first.
        world.Clear();
        var canvases = registry.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].RenderMode == CanvasRenderMode.WorldSpace && canvases[i].IsSortingRoot)
                world.Add(canvases[i]);
        }
        DrawOrder.SortByKeys(world);
        for (var i = world.Count - 1; i >= 0; i--)
        {
            var hit = HitInCanvas((Canvas)world[i], inWorld);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    /// <summary>The button that a click on <paramref name="graphic"/> goes to: the nearest at or above its object.</summary>
    public static Button? ButtonOf(IUiGraphic graphic)
    {
        for (var t = graphic.Box.Transform; t is not null; t = t.Parent)
        {
            var button = t.SceneObject.GetComponent<Button>();
            if (button is not null)
                return button;
            if (t.SceneObject.OwnCanvas is { IsSortingRoot: true, ParentCanvas: null })
                return null;
        }
        return null;
    }

    private IUiGraphic? HitInCanvas(Canvas canvas, Vector3 point)
    {
        UiLayout.CollectDrawItems(canvas, items);
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!item.Graphic.RaycastTarget || item.Alpha <= VisibleAlpha)
                continue;
            if (item.Graphic.Box.ContainsWorldPoint(point))
                return item.Graphic;
        }
        return null;
    }

    private void HitTestPointer()
    {
        var at = scene.Input.PointerPosition;
        hovered = HitTest(at);
        hitTestedAt = at;
        hoverStale = false;
    }

    private static bool IsShown(IUiGraphic graphic) => graphic is Component { IsActiveAndEnabled: true };

    /// <summary>Below this opacity an element is taken as invisible and lets the pointer through.</summary>
    private const float VisibleAlpha = 0.01f;

    private void SetPressed(Button? button)
    {
        if (pressed is not null)
            pressed.IsPressed = false;
        pressed = button;
        if (button is not null && button.CanReact)
            button.IsPressed = true;
    }

    private void Submit()
    {
        if (Focused is { } focused && !focused.SceneObject.IsDestroyed && focused.CanReact && InScope(focused))
        {
            submitted = focused;
            focused.Click();
            return;
        }
        submitted = DefaultButton();
        submitted?.Click();
    }

    // Escape reaches only a panel that is open (taken even when its cancel button cannot react now): with
    // none, it is left to whoever else reads it.
    private bool Cancel()
    {
        if (FocusScope is not { } scope)
            return false;
        buttons.Clear();
        scope.SceneObject.GetComponentsInChildren(buttons);
        foreach (var button in buttons)
        {
            if (button.IsCancel && button.Click())
                break;
        }
        return true;
    }

    private Button? DefaultButton()
    {
        CollectButtons();
        for (var i = buttons.Count - 1; i >= 0; i--)
        {
            if (buttons[i].IsDefault)
                return buttons[i];
        }
        return null;
    }

    private void MoveFocus()
    {
        CollectButtons();
        buttons.RemoveAll(NotFocusable);
        if (buttons.Count == 0)
        {
            Focused = null;
            return;
        }
        readingOrder.Sort(buttons);
        var index = Focused is null ? -1 : buttons.IndexOf(Focused);
        Focused = buttons[(index + 1) % buttons.Count];
    }

    /// <summary>Left and Right (keys or pad) move a focused slider a step.</summary>
    private void Slide(InputState input)
    {
        if (Focused is not { } focused || !focused.CanReact || !InScope(focused) || focused.SceneObject.GetComponent<Slider>() is not { } slider)
            return;
        var left = input.WasKeyPressed(Key.Left) || input.WasPadButtonPressed(PadButton.Left);
        var right = input.WasKeyPressed(Key.Right) || input.WasPadButtonPressed(PadButton.Right);
        if (left != right)
            slider.Move(right ? 1 : -1);
    }

    /// <summary>The pad's directions: the nearest button that way takes the focus; none focused, the first in reading order.</summary>
    private void Navigate(InputState input)
    {
        var onSlider = Focused?.SceneObject.GetComponent<Slider>() is not null;
        Vector2 way;
        if (input.WasPadButtonPressed(PadButton.Up))
            way = new Vector2(0f, 1f);
        else if (input.WasPadButtonPressed(PadButton.Down))
            way = new Vector2(0f, -1f);
        else if (!onSlider && input.WasPadButtonPressed(PadButton.Left))
            way = new Vector2(-1f, 0f);
        else if (!onSlider && input.WasPadButtonPressed(PadButton.Right))
            way = new Vector2(1f, 0f);
        else
            return;
        CollectButtons();
        buttons.RemoveAll(NotFocusable);
        if (buttons.Count == 0)
            return;
        if (Focused is not { } from || !buttons.Contains(from))
        {
            readingOrder.Sort(buttons);
            Focused = buttons[0];
            return;
        }
        var start = Centre(from);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var button in buttons)
        {
            var offset = Centre(button) - start;
            var along = Vector2.Dot(offset, way);
            if (button == from || along < 1f)
                continue;
            // Straight ahead counts more than off to the side.
            var score = along + 2f * MathF.Abs(offset.X * way.Y - offset.Y * way.X);
            if (score < bestScore)
                (best, bestScore) = (button, score);
        }
        if (best is not null)
            Focused = best;
    }

    private static Vector2 Centre(Button button)
    {
        if (button.SceneObject.GetComponent<RectBox>() is not { } box)
            return default;
        Span<Vector3> corners = stackalloc Vector3[4];
        box.GetWorldCorners(corners);
        return new Vector2(corners[0].X + corners[2].X, corners[0].Y + corners[2].Y) / 2f;
    }

    private static readonly Predicate<Button> NotFocusable = static b => !b.Focusable;

    private bool InScope(Button button) => FocusScope is not { } scope || button.Transform.IsChildOf(scope);

    /// <summary>The buttons that could react now, in the open scope if any, in drawing order (the topmost last).</summary>
    private void CollectButtons()
    {
        buttons.Clear();
        UiLayout.CollectScreenCanvases(scene, screenCanvases);
        foreach (var canvas in screenCanvases)
        {
            UiLayout.CollectDrawItems(canvas, items);
            foreach (var item in items)
            {
                if (item.Alpha > VisibleAlpha && item.Graphic.Box.SceneObject.GetComponent<Button>() is { } button
                    && button.CanReact && InScope(button) && !buttons.Contains(button))
                {
                    buttons.Add(button);
                }
            }
        }
    }
}
