using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;


namespace Deepcast.Game.Ui;

/// <summary>
/// A panel shown over the sea: while its object is active it takes the keys (Tab and Enter reach only its
/// buttons) and the throw waits; its backdrop, which covers the screen, takes the pointer. However it is
/// opened or closed (a fade, or a plain activation) the keys follow. A panel fading out lets go of the keys
/// and the pointer as its fade starts, so a player who closes it and at once casts is not ignored while it
/// dims away.
/// </summary>
public sealed class ModalPanel : Component
{
    /// <summary>The parts that caught the pointer before the panel let go of it.</summary>
    private readonly List<Image> released = [];

    /// <summary>The buttons that Enter and Space could reach before the panel let go of the keys.</summary>
    private readonly List<Button> stilled = [];

    /// <summary>Whether the panel holds the keys and the pointer now.</summary>
    public bool TakesInput { get; private set; }

    /// <summary>
    /// Lets go of the keys and the pointer (the panel is closing) or takes them back (it is shown again
    /// before its fade out ended). A panel already hidden is left as it is.
    /// </summary>
    public void TakeInput(bool takes)
    {
        if (!SceneObject.ActiveInHierarchy || takes == TakesInput)
            return;
        if (takes)
        {
            Take();
            return;
        }
        TakesInput = false;
        Scene.Ui.CloseScope(Transform);
        foreach (var image in SceneObject.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (image.RaycastTarget)
            {
                image.RaycastTarget = false;
                released.Add(image);
            }
        }
        // A still button keeps its look; it only stops answering the keys.
        foreach (var button in SceneObject.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (button.Enabled)
            {
                button.Enabled = false;
                stilled.Add(button);
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => Take();

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        Scene.Ui.CloseScope(Transform);
        Restore();
        TakesInput = false;
    }

    private void Take()
    {
        Restore();
        Scene.Ui.OpenScope(Transform);
        TakesInput = true;
    }

    private void Restore()
    {
        foreach (var image in released)
            image.RaycastTarget = true;
        released.Clear();
        foreach (var button in stilled)
            button.Enabled = true;
        stilled.Clear();
    }
}
