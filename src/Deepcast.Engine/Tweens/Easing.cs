/*
 * Computes each curve straight from its formula with no state, so equal inputs give equal results
 * and calls may come from any thread; whole powers go through a multiplication loop, the sine and
 * exponential curves through MathF.
 */
namespace Deepcast.Engine.Tweens;

/// <summary>The easing curves: each maps progress 0..1 to eased progress, 0 to 0 and 1 to 1.</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the Back curves leave 0..1: InBack dips to about -0.1 near t = 0.42, and
    /// OutBack mirrors it above 1.
    /// </summary>
    private const float Overshoot = 1.70158f;
    private const float InOutOvershoot = Overshoot * 1.525f;

    /// <summary>
    /// Progress is not clamped here. In-out curves join two halves at 0.5: InOutQuad at 0.75 gives
    /// 1 - 0.5² / 2 = 0.875. The Expo curves need their end checks, since 2^-10 would leave InExpo
    /// at about 0.001 for t = 0.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => 1f - (1f - t) * (1f - t),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f,
        Ease.InCubic => t * t * t,
        Ease.OutCubic => 1f - Pow(1f - t, 3),
        Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f,
        Ease.InQuart => Pow(t, 4),
        Ease.OutQuart => 1f - Pow(1f - t, 4),
        Ease.InOutQuart => t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f,
        Ease.InQuint => Pow(t, 5),
        Ease.OutQuint => 1f - Pow(1f - t, 5),
        Ease.InOutQuint => t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f,
        Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
        Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
        Ease.InExpo => t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f),
        Ease.OutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
        Ease.InOutExpo => t <= 0f ? 0f : t >= 1f ? 1f : t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
        Ease.InBack => (Overshoot + 1f) * t * t * t - Overshoot * t * t,
        Ease.OutBack => 1f + (Overshoot + 1f) * Pow(t - 1f, 3) + Overshoot * Pow(t - 1f, 2),
        Ease.InOutBack => t < 0.5f
            ? Pow(2f * t, 2) * ((InOutOvershoot + 1f) * 2f * t - InOutOvershoot) / 2f
            : (Pow(2f * t - 2f, 2) * ((InOutOvershoot + 1f) * (t * 2f - 2f) + InOutOvershoot) + 2f) / 2f,
        _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown easing."),
    };

    /// <summary>
    /// Keeps the sign of a negative base for odd powers, which OutBack relies on when it cubes t -
    /// 1.
    /// </summary>
    private static float Pow(float value, int power)
    {
        var result = 1f;
        for (var i = 0; i < power; i++)
            result *= value;
        return result;
    }
}
