using Deepcast.Engine;

namespace Deepcast.Game.Ui;

/// <summary>
/// A panel shown over the sea: while its object is active it takes the keys (Tab and Enter reach only its
/// buttons) and the throw waits; its backdrop, which covers the screen, takes the pointer. However it is
/// opened or closed (a fade, or a plain activation) the keys follow.
/// </summary>
public sealed class ModalPanel : Component
{
    /// <inheritdoc/>
    protected override void OnEnabled() => Scene.Ui.OpenScope(Transform);

    /// <inheritdoc/>
    protected override void OnDisabled() => Scene.Ui.CloseScope(Transform);
}
