using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tweens;
using Deepcast.Engine.Ui;
using Deepcast.Game.Referral;

namespace Deepcast.Game.Ui;

/// <summary>
/// A progress bar that empties at once and fills linearly to a percentage over a given time, not ready
/// while it fills and calling back when full. A fill started during a fill runs beside it: each keeps its
/// own target and end action and calls that once, and the bar is ready again when the last of them ends.
/// </summary>
public sealed class ProgressManager : Component, IGenerationBar
{
    /// <summary>The bar, an image with a fill amount (a scene value).</summary>
    public Image? progress;

    /// <summary>Seconds <see cref="Fill(float)"/> takes (a scene value).</summary>
    public float fillDuration = 1f;

    private int running;

    /// <summary>No fill is running.</summary>
    public bool IsReady { get; set; } = true;

    /// <summary>Fills to <paramref name="value"/> percent over the scene's fill time, calling nothing at the end.</summary>
    public void Fill(float value) => Fill(value, fillDuration, null);

    /// <summary>
    /// Empties the bar, then fills it to <paramref name="value"/> percent over <paramref name="duration"/>
    /// seconds; when full, ready again (unless another fill still runs) and <paramref name="onFillComplete"/> is called.
    /// </summary>
    public void Fill(float value, float duration, Action? onFillComplete)
    {
        var bar = progress ?? throw new InvalidOperationException("The progress bar has no image set.");
        var filling = new Filling(this, bar, value / 100f, duration, onFillComplete);
        FillTo(bar, 0f, 0f).OnComplete(filling, static f => f.Up());
    }

    private static Tween FillTo(Image bar, float amount, float duration) =>
        bar.Scene.Tweens.To(bar, static b => b.FillAmount, static (b, f) => b.FillAmount = f, amount, duration);

    /// <summary>One fill with its own target, time and end action.</summary>
    private sealed class Filling(ProgressManager owner, Image bar, float target, float duration, Action? onFilled)
    {
        public void Up() => FillTo(bar, target, duration)
            .SetEase(Ease.Linear)
            .OnStart(this, static f => f.Started())
            .OnComplete(this, static f => f.Filled());

        private void Started()
        {
            owner.running++;
            owner.IsReady = false;
        }

        private void Filled()
        {
            owner.running--;
            owner.IsReady = owner.running == 0;
            onFilled?.Invoke();
        }
    }
}
