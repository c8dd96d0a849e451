using Deepcast.Engine;

namespace Deepcast.Game.Core;

/// <summary>
/// Refills energy one unit at a time up to the cap, on the named countdown, and shows the count and the
/// countdown. Each ended step adds one energy and, on the next frame, starts the next step while energy is
/// below the cap; starting while a step runs does nothing, so it may be wired to every energy change.
/// </summary>
public sealed class EnergiesManager : Component
{
    readonly Action onTick;
    readonly Action onEnd;
    readonly Action onStop;

    /// <summary>Creates the manager; the countdown callbacks are made once and reused by every step.</summary>
    public EnergiesManager()
    {
        onTick = () => EnergyTimerText = Timers().GetCountdown(TimerName);
        onEnd = () =>
        {
            EnergyTimerText = "";
            var game = Game();
            game.Energy = game.Energy + 1;
        };
        onStop = StartGenerateEnergy;
    }

    /// <summary>The name of the refill countdown (a scene value).</summary>
    public string TimerName { get; set; } = "EnergyTimer";

    /// <summary>The refill countdown as shown ("mm:ss"), empty between steps.</summary>
    public string EnergyTimerText { get; private set; } = "";

    /// <summary>The energy and the cap as shown ("3/5").</summary>
    public string EnergyCounterText { get; private set; } = "";

    /// <summary>Starts a refill step of <paramref name="duration"/> seconds, unless one is running.</summary>
    public void SetCooldown(float duration) => Timers().StartTimer(TimerName, duration, onTick, onEnd, onStop);

    /// <summary>Starts a refill step when energy is below the cap.</summary>
    public void StartGenerateEnergy()
    {
        var game = Game();
        if (game.Energy < game.MaxEnergy)
        {
            SetCooldown(game.EnergyCoolDown);
        }
    }

    /// <summary>Redraws the count.</summary>
    public void UpdateEnergies()
    {
        var game = Game();
        EnergyCounterText = $"{game.Energy}/{game.MaxEnergy}";
    }

    /// <summary>The countdown shows nothing until a step runs.</summary>
    protected override void OnFirstFrame() => EnergyTimerText = "";

    static GameManager Game() =>
        GameManager.Instance ?? throw new InvalidOperationException("No GameManager is registered.");

    static TimeCounter Timers() =>
        TimeCounter.Instance ?? throw new InvalidOperationException("No TimeCounter is registered.");
}
