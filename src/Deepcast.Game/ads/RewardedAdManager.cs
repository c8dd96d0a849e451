using Deepcast.Engine.Events;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;

namespace Deepcast.Game.Ads;

/// <summary>
/// The rewarded-ad button with its cooldown: setting <see cref="GameManager.RewardedAdCooldown"/> starts a
/// countdown that the button's label shows, then "READY!". A click raises <see cref="OnClick"/> while no
/// countdown runs and <see cref="OnCooldown"/> during one. The cooldown lives in memory only.
/// </summary>
public sealed class RewardedAdManager : Component
{
    /// <summary>The label shown when the cooldown is over.</summary>
    public const string Ready = "READY!";

    /// <summary>Name of the countdown in the timer service.</summary>
    public string timerName = "AdTimer";

    /// <summary>Shows the remaining cooldown, then <see cref="Ready"/>.</summary>
    public TextLabel? counter;

    /// <summary>Raised on a click while no cooldown runs.</summary>
    public EventList OnClick { get; } = new();

    /// <summary>Raised on a click during the cooldown.</summary>
    public EventList OnCooldown { get; } = new();

    /// <summary>
    /// Starts the cooldown of <paramref name="duration"/> seconds; ignored while a countdown of this name
    /// exists, including in the frame it reaches zero.
    /// </summary>
    public void SetCoolDown(float duration) =>
        Timers.StartTimer(timerName, duration, ShowCountdown, ShowReady, static () => { });

    /// <summary>A click or submit: ready when the timer service has no time left on the countdown.</summary>
    public void ClickHandler()
    {
        if (Timers.GetTimeRemaining(timerName) <= 0)
            OnClick.Raise();
        else
            OnCooldown.Raise();
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        var gameManager = GameManager.Instance;
        gameManager.OnUpdateRewardAdCoolDown.Add(() => SetCoolDown(gameManager.RewardedAdCooldown));
    }

    /// <inheritdoc/>
    protected override void OnClicked() => ClickHandler();

    private void ShowCountdown() => Counter.Text = Timers.GetCountdown(timerName);

    private void ShowReady() => Counter.Text = Ready;

    private TextLabel Counter => counter ?? throw new InvalidOperationException("The rewarded-ad button has no counter label.");

    private static TimeCounter Timers => TimeCounter.Instance;
}
