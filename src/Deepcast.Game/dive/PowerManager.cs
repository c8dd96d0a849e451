using System.Numerics;
using Deepcast.Engine.Events;
using Deepcast.Engine.Input;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tweens;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;

namespace Deepcast.Game.Dive;

/// <summary>
/// The timed meter that starts a throw: a pointer sweeps between a left and a right limit; a tap (or Space,
/// or Enter) stops it, its place between the limits becomes the throw power from 0 to 1, the money bonus is
/// shown, one energy is spent, and after a short pause the power is announced so that the dive can start.
/// </summary>
public sealed class PowerManager : Singleton<PowerManager>
{
    /// <summary>Seconds from fixing the power to announcing it.</summary>
    public const float AnnounceDelay = 0.7f;

    private Tween powerPointTweener;
    private bool isPowerSet;

    private float sweepToX;

    /// <summary>Seconds of one sweep from the left limit to the right one (a scene value).</summary>
    public float animationDuration;

    /// <summary>The moving pointer.</summary>
    public SceneObject? powerPointer;

    /// <summary>Shows the bonus; hidden while the pointer moves.</summary>
    public TextLabel? powerText;

    /// <summary>The power 0 end of the sweep.</summary>
    public Transform? leftPowerLimit;

    /// <summary>The power 1 end of the sweep.</summary>
    public Transform? rightPowerLimit;

    /// <summary>The power is fixed and one energy has been spent.</summary>
    public EventList WillSetPower { get; } = new();

    /// <summary>0.7 seconds after <see cref="WillSetPower"/>: the throw may start.</summary>
    public EventList OnSetPower { get; } = new();

    /// <summary>The power of the current throw, from 0 to 1.</summary>
    public float Power { get; private set; }

    /// <summary>Hides the bonus text and starts the pointer's sweep from the left limit.</summary>
    public void AnimatePointer()
    {
        var pointer = Required(powerPointer, "pointer").Transform;
        // The sweep runs in the pointer's parent's space: on a screen canvas the world is the window's pixels,
        // so ends taken in the world would be left behind when the window changes size during the endless sweep.
        var leftX = pointer.InParentSpace(Required(leftPowerLimit, "left limit").Position).X;
        sweepToX = pointer.InParentSpace(Required(rightPowerLimit, "right limit").Position).X;
        Required(powerText, "bonus text").SceneObject.SetActive(false);
        // A sweep still running (the meter shown again before it was stopped) gives way to the new one.
        powerPointTweener.Kill();
        Scene.Tweens.MoveLocalX(pointer, leftX, 0f).OnComplete(this, static p => p.StartSweep());
    }

    private void StartSweep() =>
        powerPointTweener = Scene.Tweens.MoveLocalX(powerPointer!.Transform, sweepToX, animationDuration)
            .SetEase(Ease.InQuint)
            .SetLoops(-1, LoopKind.BackAndForth);

    /// <summary>Fixes the power where the pointer is; nothing at zero energy or once the power is fixed.</summary>
    public void DisplayPower()
    {
        var game = GameManager.Instance;
        if (game.Energy < 1 || isPowerSet)
            return;
        isPowerSet = true;
        powerPointTweener.Pause();
        var left = Flat(Required(leftPowerLimit, "left limit").Position);
        var right = Flat(Required(rightPowerLimit, "right limit").Position);
        var pointer = Flat(Required(powerPointer, "pointer").Transform.Position);
        Power = Vector2.Distance(left, pointer) / Vector2.Distance(left, right);
        var text = Required(powerText, "bonus text");
        text.SetText($"+{(int)(Power * 100f)}% MONEY!");
        text.SceneObject.SetActive(true);
        Scene.Tweens.Wait(this, AnnounceDelay)
            .OnStart(this, static p => p.SpendEnergy())
            .OnComplete(OnSetPower, static e => e.Raise());
    }

    private void SpendEnergy()
    {
        var game = GameManager.Instance;
        game.Energy = game.Energy - 1;
        WillSetPower.Raise();
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame() => AnimatePointer();

    /// <inheritdoc/>
    protected override void OnEnabled() => isPowerSet = false;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var input = Scene.Input;
        if (!input.WasKeyPressed(Key.Space) && !input.WasKeyPressed(Key.Enter) && !input.WasPadButtonPressed(PadButton.A))
            return;
        // The keys go to a focused control or an open panel first; the meter takes them only when free.
        if (Scene.Ui.KeysTakenFrom(SceneObject))
            return;
        // Through the meter's own button when it has one, so a key press is told to its listeners as a click is.
        if (SceneObject.GetComponent<Button>() is { } button)
            button.Click();
        else
            DisplayPower();
    }

    /// <inheritdoc/>
    protected override void OnClicked()
    {
        if (Scene.Ui.FocusScope is { } panel && !Transform.IsChildOf(panel))
            return;
        DisplayPower();
    }

    private static Vector2 Flat(Vector3 point) => new(point.X, point.Y);

    private static T Required<T>(T? value, string what) where T : class =>
        value ?? throw new InvalidOperationException($"The power meter has no {what} set.");
}
