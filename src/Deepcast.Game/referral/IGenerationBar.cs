namespace Deepcast.Game.Referral;

/// <summary>
/// The bar the redeem panel fills once for every step it adds: the HUD's progress bar, which the scene hands
/// over, so the panel needs nothing of the HUD's code.
/// </summary>
public interface IGenerationBar
{
    /// <summary>No fill is running.</summary>
    bool IsReady { get; }

    /// <summary>Empties the bar, then fills it to <paramref name="value"/> percent over <paramref name="duration"/> seconds and calls <paramref name="onFillComplete"/>.</summary>
    void Fill(float value, float duration, Action? onFillComplete);
}
