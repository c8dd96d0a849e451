using System.Numerics;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Ui;

/// <summary>
/// Shows which button has the keyboard focus: after every frame it lays its own object's rectangle over the
/// focused button, <see cref="Margin"/> larger on each side, and shows its image; with no focused button
/// that can react it hides the image. Put it on a screen-space canvas drawn over the buttons it marks.
/// </summary>
public sealed class FocusFrame : Component
{
    private Image? image;

    /// <summary>Reference pixels the frame stands out around the button on each side.</summary>
    public float Margin { get; set; } = 6f;

    /// <summary>The button the frame is around now; none while hidden.</summary>
    public Button? Marked { get; private set; }

    /// <inheritdoc/>
    protected override void OnCreated() => image = SceneObject.GetComponent<Image>();

    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        var focused = Scene.Ui.Focused;
        Marked = focused is { } button && !button.SceneObject.IsDestroyed && button.CanReact
            && button.SceneObject.GetComponent<RectBox>() is not null
            ? button
            : null;
        if (image is not null)
            image.Enabled = Marked is not null;
        if (Marked is null || Transform.Parent is not { } parent)
            return;

        Span<Vector3> corners = stackalloc Vector3[4];
        Marked.SceneObject.GetComponent<RectBox>()!.GetWorldCorners(corners);
        var low = parent.WorldToLocal(corners[0]);
        var high = parent.WorldToLocal(corners[2]);
        var box = SceneObject.GetComponent<RectBox>() ?? SceneObject.AddComponent<RectBox>();
        var size = new Vector2(MathF.Abs(high.X - low.X), MathF.Abs(high.Y - low.Y)) + new Vector2(2f * Margin);
        box.Size = size;
        Transform.LocalPosition = new Vector3((low.X + high.X) / 2f, (low.Y + high.Y) / 2f, Transform.LocalPosition.Z)
            + new Vector3((box.Pivot.X - 0.5f) * size.X, (box.Pivot.Y - 0.5f) * size.Y, 0f);
    }
}
