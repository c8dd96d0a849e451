using System.Numerics;
using Deepcast.Engine.Events;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Ui;

/// <summary>
/// A value from 0 to 1 set along a track: dragged with the pointer (press anywhere on the slider's button
/// and move), or a step at a time with Left and Right (keys or pad) while its button has the focus
/// (<see cref="UiInput"/>). The fill image, the knob and the readout show the value. Put it beside a <see cref="Button"/>,
/// which takes the pointer and the focus for it.
/// </summary>
public sealed class Slider : Component
{
    private float value;

    /// <summary>The rectangle the value runs along, from its left edge (0) to its right edge (1); the slider's own unless set.</summary>
    public RectBox? Track { get; set; }

    /// <summary>Filled up to the value, when given.</summary>
    public Image? Fill { get; set; }

    /// <summary>Placed along the track at the value, when given; a child of the track.</summary>
    public Transform? Knob { get; set; }

    /// <summary>Shows the value in whole per cent ("70%"), when given.</summary>
    public TextLabel? Readout { get; set; }

    /// <summary>How far one step of Left or Right moves the value.</summary>
    public float Step { get; set; } = 0.1f;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public EventList<float> OnValueChanged { get; } = new();

    /// <summary>The value, 0 to 1 (clamped); setting a different one raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set
        {
            var clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (clamped == this.value)
                return;
            this.value = clamped;
            Show();
            OnValueChanged.Raise(clamped);
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>: for showing a value kept elsewhere.</summary>
    public void Show(float shown)
    {
        value = float.IsNaN(shown) ? 0f : Math.Clamp(shown, 0f, 1f);
        Show();
    }

    /// <summary>Moves the value by whole steps, landing on the steps' grid.</summary>
    public void Move(int steps)
    {
        if (Step <= 0f)
            return;
        Value = MathF.Round(value / Step + steps) * Step;
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => Show();

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (SceneObject.GetComponent<Button>() is not { IsPressed: true } || !Scene.Input.PrimaryDown)
            return;
        var track = TrackBox();
        var pointer = Scene.Input.PointerPosition;
        var local = track.Transform.WorldToLocal(new Vector3(pointer.X, Scene.Display.ScreenHeight - pointer.Y, 0f));
        var rect = track.LocalRect;
        if (rect.Width > 0f)
            Value = (local.X - rect.X) / rect.Width;
    }

    private RectBox TrackBox() =>
        Track ?? SceneObject.GetComponent<RectBox>() ?? throw new InvalidOperationException($"The slider on \"{SceneObject.Name}\" has no track.");

    private void Show()
    {
        if (Fill is not null)
            Fill.FillAmount = value;
        Readout?.SetText(((int)MathF.Round(value * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");
        if (Knob is null || AttachedObject is null)
            return;
        var rect = TrackBox().LocalRect;
        Knob.LocalPosition = Knob.LocalPosition with { X = rect.X + rect.Width * value };
    }
}
