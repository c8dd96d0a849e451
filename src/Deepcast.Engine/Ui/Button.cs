using Deepcast.Engine.Events;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Ui;

/// <summary>
/// A control that is clicked with the pointer (pressed and released over it) or submitted with Enter or
/// Space when it has the keyboard focus or, with nothing focused, when it is the default button, or pressed
/// with Escape when it is the cancel button of the open panel. Either way
/// <see cref="OnClick"/> is raised and every enabled component of the object gets its clicked moment.
/// It only reacts while <see cref="Interactable"/>; a non-interactable button still keeps clicks from
/// reaching what lies below it. Its object's image is tinted to show the disabled and pressed states.
/// </summary>
public sealed class Button : Component
{
    /// <summary>Reacts to clicks and submits; when off it is drawn with <see cref="DisabledTint"/>.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Raised on every click or submit while interactable.</summary>
    public EventList OnClick { get; } = new();

    /// <summary>Submitted by Enter or Space when no button has the keyboard focus.</summary>
    public bool IsDefault { get; set; }

    /// <summary>Pressed by Escape while the latest open focus scope holds it: the close button of a panel.</summary>
    public bool IsCancel { get; set; }

    /// <summary>Tab stops on it; off for areas that are clicked but not worth a stop (a whole screen).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Multiplies the object's image while the button is not interactable.</summary>
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Multiplies the object's image while the pointer holds it down.</summary>
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    /// <summary>The pointer went down on this button and is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether a click or submit would do anything now.</summary>
    public bool CanReact => Interactable && IsActiveAndEnabled && SceneObject.ActiveInHierarchy;

    /// <summary>The tint the object's image is drawn with now.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    /// <summary>Clicks the button as the player would; nothing happens unless it <see cref="CanReact"/>.</summary>
    public bool Click()
    {
        if (!CanReact)
            return false;
        SceneObject.SendClicked();
        return true;
    }

    /// <inheritdoc/>
    protected override void OnClicked() => OnClick.Raise();

    /// <inheritdoc/>
    protected override void OnDisabled() => IsPressed = false;
}
