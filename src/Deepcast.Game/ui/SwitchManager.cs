using Deepcast.Engine.Events;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;


namespace Deepcast.Game.Ui;

/// <summary>
/// An animated on/off switch: its knob slides over the caption that is hidden, the captions cross-fade, and
/// every assignment raises <see cref="OnOn"/> or <see cref="OnOff"/>, also when the state stays the same.
/// A click or submit flips it.
/// </summary>
public sealed class SwitchManager : Component
{
    private const float MoveSeconds = 0.35f;
    private const float FadeSeconds = 0.25f;
    private const float DimKnob = 0.7f;

    private bool isActive;

    /// <summary>The knob, carrying an image (a scene value).</summary>
    public SceneObject? switchPointer;

    /// <summary>The caption shown while on, with an opacity group (a scene value).</summary>
    public SceneObject? onText;

    /// <summary>The caption shown while off, with an opacity group (a scene value).</summary>
    public SceneObject? offText;

    /// <summary>Where the knob rests while the switch is off (a scene value).</summary>
    public Transform? onPosition;

    /// <summary>Where the knob rests while the switch is on (a scene value).</summary>
    public Transform? offPosition;

    /// <summary>Raised when the switch is set on.</summary>
    public EventList OnOn { get; } = new();

    /// <summary>Raised when the switch is set off.</summary>
    public EventList OnOff { get; } = new();

    /// <summary>On or off; setting it animates the switch and raises the event of the new state.</summary>
    public bool IsActive
    {
        get => isActive;
        set
        {
            isActive = value;
            UpdateSwitch();
            (value ? OnOn : OnOff).Raise();
        }
    }

    /// <summary>Slides the knob to its place for the stored state and cross-fades the captions.</summary>
    public void UpdateSwitch()
    {
        var knob = Required(switchPointer, "knob").Transform;
        // The slide runs in the knob's parent's space, where it lands on the mark's world position however the
        // window's size changes on the way (a screen canvas's world is the window's pixels).
        var target = knob.InParentSpace(Required(isActive ? offPosition : onPosition, "knob position").Position);
        var on = Caption(onText);
        var off = Caption(offText);
        var knobImage = Required(switchPointer, "knob").GetComponent<Image>()
            ?? throw new InvalidOperationException("The switch's knob has no image.");
        var active = isActive;
        Scene.Tweens.To(knob, () => knob.LocalPosition, p => knob.LocalPosition = p, target, MoveSeconds)
            .OnStart(() =>
            {
                Scene.Tweens.To(on, () => on.Alpha, a => on.Alpha = a, active ? 1f : 0f, FadeSeconds);
                Scene.Tweens.To(off, () => off.Alpha, a => off.Alpha = a, active ? 0f : 1f, FadeSeconds);
                Scene.Tweens.To(knobImage, () => knobImage.Color.A, a => knobImage.Color = knobImage.Color.WithAlpha(a),
                    active ? 1f : DimKnob, FadeSeconds);
            });
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (switchPointer is null)
            return;
        Caption(onText).Alpha = isActive ? 1f : 0f;
        Caption(offText).Alpha = isActive ? 0f : 1f;
        UpdateSwitch();
    }

    /// <inheritdoc/>
    protected override void OnClicked() => IsActive = !IsActive;

    private static OpacityGroup Caption(SceneObject? caption) =>
        Required(caption, "caption").GetComponent<OpacityGroup>()
        ?? throw new InvalidOperationException($"The switch's caption \"{caption!.Name}\" has no opacity group.");

    private static T Required<T>(T? value, string what) where T : class =>
        value ?? throw new InvalidOperationException($"The switch has no {what} set.");
}
