using Deepcast.Engine;

namespace Deepcast.Game.Ui;

/// <summary>
/// A progress bar that empties at once and fills linearly to a percentage over a given time, not ready
/// while it fills and calling back when full. A fill started during a fill starts over from empty beside it.
/// </summary>
public sealed class ProgressManager : Component
{
    /// <summary>The bar, an image with a fill amount (a scene value).</summary>
    public Image? progress;

    /// <summary>Seconds <see cref="Fill(float)"/> takes (a scene value).</summary>
    public float fillDuration = 1f;

    // The fill's callbacks, made once.
    private Func<float>? getFill;
    private Action<float>? setFill;
    private Action? started;
    private Action? filled;
    private Action? fillUp;
    private float target;
    private float targetDuration;
    private Action? onFilled;

    /// <summary>No fill is running.</summary>
    public bool IsReady { get; set; } = true;

    /// <summary>Fills to <paramref name="value"/> percent over the scene's fill time, calling nothing at the end.</summary>
    public void Fill(float value) => Fill(value, fillDuration, null);

    /// <summary>
    /// Empties the bar, then fills it to <paramref name="value"/> percent over <paramref name="duration"/>
    /// seconds; when full, ready again and <paramref name="onFillComplete"/> is called.
    /// </summary>
    public void Fill(float value, float duration, Action? onFillComplete)
    {
        var bar = progress ?? throw new InvalidOperationException("The progress bar has no image set.");
        // A fill started over a running one takes over its target, duration and end action.
        (target, targetDuration, onFilled) = (value / 100f, duration, onFillComplete);
        getFill ??= () => progress!.FillAmount;
        setFill ??= f => progress!.FillAmount = f;
        started ??= () => IsReady = false;
        filled ??= () =>
        {
            IsReady = true;
            onFilled?.Invoke();
        };
        fillUp ??= () => Scene.Tweens.To(progress, getFill, setFill, target, targetDuration)
            .SetEase(Ease.Linear)
            .OnStart(started)
            .OnComplete(filled);
        Scene.Tweens.To(bar, getFill, setFill, 0f, 0f).OnComplete(fillUp);
    }
}
