using Deepcast.Engine;

namespace Deepcast.Game.Ui;

/// <summary>
/// A progress bar that empties at once and fills linearly to a percentage over a given time, not ready
/// while it fills and calling back when full. A fill started during a fill runs beside it, from where the bar
/// has got to, and takes over its end action: each of the two, as it ends, makes the bar ready and calls the
/// latest end action, and the first runs on to its own target.
/// </summary>
public sealed class ProgressManager : Component
{
    /// <summary>The bar, an image with a fill amount (a scene value).</summary>
    public Image? progress;

    /// <summary>Seconds <see cref="Fill(float)"/> takes (a scene value).</summary>
    public float fillDuration = 1f;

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
        FillTo(bar, 0f, 0f).OnComplete(this, static p => p.FillUp());
    }

    void FillUp() => FillTo(progress!, target, targetDuration)
        .SetEase(Ease.Linear)
        .OnStart(this, static p => p.IsReady = false)
        .OnComplete(this, static p => p.Filled());

    void Filled()
    {
        IsReady = true;
        onFilled?.Invoke();
    }

    Tween FillTo(Image bar, float amount, float duration) =>
        Scene.Tweens.To(bar, static b => b.FillAmount, static (b, f) => b.FillAmount = f, amount, duration);
}
