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
        Scene.Tweens.To(bar, () => bar.FillAmount, f => bar.FillAmount = f, 0f, 0f)
            .OnComplete(() => Scene.Tweens.To(bar, () => bar.FillAmount, f => bar.FillAmount = f, value / 100f, duration)
                .SetEase(Ease.Linear)
                .OnStart(() => IsReady = false)
                .OnComplete(() =>
                {
                    IsReady = true;
                    onFillComplete?.Invoke();
                }));
    }
}
