using System.Globalization;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;

namespace Deepcast.Game.Core;

/// <summary>
/// Refills energy one unit at a time up to the cap, on the named countdown, and shows the count and the
/// countdown. Each ended step adds one energy and, on the next frame, starts the next step while energy is
/// below the cap; starting while a step runs does nothing, so it may be wired to every energy change.
/// </summary>
public sealed class EnergiesManager : Component
{
    private readonly Action onTick;
    private readonly Action onEnd;
    private readonly Action onStop;

    /// <summary>Creates the manager; the countdown callbacks are made once and reused by every step.</summary>
    public EnergiesManager()
    {
        onTick = () => Countdown().Text = Timers().GetCountdown(timerName);
        onEnd = () =>
        {
            Countdown().Text = "";
            var game = Game();
            game.Energy = game.Energy + 1;
        };
        onStop = StartGenerateEnergy;
    }

    /// <summary>The name of the refill countdown (a scene value).</summary>
    public string timerName = "EnergyTimer";

    /// <summary>The label of the refill countdown ("mm:ss", empty between steps); a scene value.</summary>
    public TextLabel? energyTimer;

    /// <summary>The label of the energy and the cap ("3/5"); a scene value.</summary>
    public TextLabel? energyCounter;

    /// <summary>Starts a refill step of <paramref name="duration"/> seconds, unless one is running.</summary>
    public void SetCooldown(float duration) => Timers().StartTimer(timerName, duration, onTick, onEnd, onStop);

    /// <summary>Starts a refill step when energy is below the cap.</summary>
    public void StartGenerateEnergy()
    {
        var game = Game();
        if (game.Energy < game.MaxEnergy)
        {
            SetCooldown(game.EnergyCoolDown);
        }
    }

    /// <summary>
    /// Goes on with a refill step that began before this run: the step under way (started now when none runs) ends
    /// in <paramref name="seconds"/>, as the server counted it, instead of a whole refill time from now.
    /// </summary>
    public void ResumeStep(float seconds)
    {
        var game = Game();
        if (game.Energy >= game.MaxEnergy)
        {
            return;
        }
        SetCooldown(seconds);
        Timers().SetTimeRemaining(timerName, seconds);
        Scene.Log.Info(string.Create(CultureInfo.InvariantCulture, $"The energy refill goes on: {seconds:0.0} s left of the step under way"));
    }

    /// <summary>Redraws the count.</summary>
    public void UpdateEnergies()
    {
        var game = Game();
        Counter().SetText($"{game.Energy}/{game.MaxEnergy}");
    }

    /// <summary>The countdown shows nothing until a step runs.</summary>
    protected override void OnFirstFrame() => Countdown().Text = "";

    private TextLabel Countdown() =>
        energyTimer ?? throw new InvalidOperationException("The energy refill has no countdown label.");

    private TextLabel Counter() =>
        energyCounter ?? throw new InvalidOperationException("The energy refill has no counter label.");

    private static GameManager Game() => GameManager.Instance;

    private static TimeCounter Timers() => TimeCounter.Instance;
}
