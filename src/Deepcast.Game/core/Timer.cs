namespace Deepcast.Game.Core;

/// <summary>One named countdown of <see cref="TimeCounter"/>: the seconds left, whether it still runs,
/// and what to call on every tick, when it ends and when the ended timer is removed.</summary>
public sealed class Timer
{
    /// <summary>Sets all five parts of the countdown.</summary>
    public Timer(float timeRemaining, bool timerIsRunning, Action? onTick, Action? onEnd, Action? onStop)
    {
        TimeRemaining = timeRemaining;
        TimerIsRunning = timerIsRunning;
        OnTick = onTick;
        OnEnd = onEnd;
        OnStop = onStop;
    }

    /// <summary>Seconds left; may end slightly below zero on the last tick.</summary>
    public float TimeRemaining { get; set; }

    /// <summary>True until the countdown has ended.</summary>
    public bool TimerIsRunning { get; set; }

    /// <summary>Called on every frame the countdown runs.</summary>
    public Action? OnTick { get; set; }

    /// <summary>Called once, on the first frame that finds the time used up.</summary>
    public Action? OnEnd { get; set; }

    /// <summary>Called once, on the frame after the end, when the timer is removed.</summary>
    public Action? OnStop { get; set; }

    /// <summary>The countdown text shown last for this timer, with the minutes and seconds it shows.</summary>
    internal (int Minutes, int Seconds, string Text)? Countdown { get; set; }
}
