using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Scene;

/// <summary>
/// Panels shown over the sea: a dim backdrop over the whole screen that takes the pointer, a box in the
/// middle with a heading, and the keys kept to the panel's buttons while it shows. Panels are children of
/// the HUD manager's object and start hidden; <see cref="UiManager.SetUiVisible"/> fades one in and
/// <see cref="UiManager.SetUiInvisible"/> out (a close button is wired to that here).
/// </summary>
public static class PanelBuilder
{
    /// <summary>Reference pixels between the box's edge and its content.</summary>
    public const float Inset = 24f;

    /// <summary>
    /// A hidden panel named <paramref name="name"/> under <paramref name="panels"/>, its box
    /// <paramref name="boxSize"/> large with <paramref name="heading"/> at the top. Returns the box, whose
    /// parent is the panel itself.
    /// </summary>
    public static SceneObject Create(Transform panels, string name, string heading, Vector2 boxSize, SceneArt art)
    {
        ArgumentNullException.ThrowIfNull(panels);
        ArgumentNullException.ThrowIfNull(art);
        var root = UiFactory.Rect(panels, name, UiFactory.Centre, Vector2.Zero, Vector2.Zero);
        root.GetComponent<RectBox>()!.FillParent();
        root.AddComponent<OpacityGroup>();
        root.AddComponent<ModalPanel>();
        // The backdrop catches the pointer: nothing below the panel is clicked and no throw starts.
        var backdrop = root.AddComponent<Image>(i => i.Color = new Color(0.02f, 0.05f, 0.1f, 0.6f));
        backdrop.RaycastTarget = true;
        var box = UiFactory.Image(root.Transform, "Box", art.BoxPanel, Vector2.Zero, boxSize, slice: art.BoxPanelSlice);
        box.RaycastTarget = true;
        UiFactory.Label(box.Transform, "Heading", heading, new Vector2(0, boxSize.Y / 2f - 40f), new Vector2(boxSize.X - 2 * Inset, 44), 34,
            SceneLayout.Colors.Gold);
        root.SetActive(false);
        return box.SceneObject;
    }

    /// <summary>A button at the bottom of the box that fades the panel out, pressed by Escape as well.</summary>
    public static Button CloseButton(SceneObject box, string caption, SceneArt art)
    {
        ArgumentNullException.ThrowIfNull(box);
        var height = box.GetComponent<RectBox>()!.SizeDelta.Y;
        var button = UiFactory.Button(box.Transform, "Close", caption, new Vector2(0, -height / 2f + 44f), new Vector2(200, 52), art.Button,
            SceneLayout.Colors.ButtonFace);
        // Escape presses it while the panel is the one on top.
        button.IsCancel = true;
        var panel = box.Transform.Parent!.SceneObject;
        button.OnClick.AddWired(() => UiManager.Instance.SetUiInvisible(panel));
        return button;
    }
}
