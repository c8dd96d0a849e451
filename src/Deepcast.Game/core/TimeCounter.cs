using System.Globalization;

namespace Deepcast.Game.Core;

/// <summary>
/// The game's named countdowns. Each frame every timer is ticked by the frame time: a running timer with
/// time left loses the frame's time and calls its tick; one whose time is used up stops and calls its end;
/// on the next frame the stopped timer is removed and calls its stop. Timers count game frames only and
/// are never saved.
/// </summary>
public sealed class TimeCounter : Singleton<TimeCounter>
{
    private readonly OrderedDictionary<string, Timer> timers = [];
    private readonly List<KeyValuePair<string, Timer>> pass = [];
    // Removed timers, handed to the next start: the energy refill starts one after another all game long.
    private readonly Stack<Timer> spareTimers = new();
    private readonly Dictionary<(int Minutes, int Seconds), string> countdownTexts = [];

    // At most 100 minutes' worth of seconds are kept; a longer countdown makes the others as it shows them.
    private const int KeptCountdownTexts = 6000;

    /// <summary>
    /// Starts a running countdown of <paramref name="seconds"/> under <paramref name="name"/>, unless a timer
    /// with that name is present: that one goes on unchanged with its own callbacks.
    /// </summary>
    public void StartTimer(string name, float seconds, Action? onTick, Action? onEnd, Action? onStop)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (timers.ContainsKey(name))
        {
            return;
        }
        Scene.Log.Info($"Start timer\nname: {name}\nduration(seconds): {seconds}");
        if (spareTimers.TryPop(out var timer))
        {
            (timer.TimeRemaining, timer.TimerIsRunning, timer.Countdown) = (seconds, true, null);
            (timer.OnTick, timer.OnEnd, timer.OnStop) = (onTick, onEnd, onStop);
        }
        else
        {
            timer = new Timer(seconds, true, onTick, onEnd, onStop);
        }
        timers.Add(name, timer);
    }

    /// <summary>Sets the seconds left on the named timer while it runs; nothing when there is none or it has ended.</summary>
    public void SetTimeRemaining(string name, float seconds)
    {
        if (timers.TryGetValue(name, out var timer) && timer.TimerIsRunning)
        {
            timer.TimeRemaining = seconds;
        }
    }

    /// <summary>The seconds left on the named timer, or 0 when there is none.</summary>
    public float GetTimeRemaining(string name) => timers.TryGetValue(name, out var timer) ? timer.TimeRemaining : 0;

    /// <summary>
    /// The named timer's time as "mm:ss", showing the running second rounded up (0.2 s left shows 00:01).
    /// Fails when there is no such timer.
    /// </summary>
    public string GetCountdown(string name)
    {
        if (!timers.TryGetValue(name, out var timer))
        {
            throw new KeyNotFoundException($"There is no timer named \"{name}\".");
        }
        var shown = timer.TimeRemaining + 1;
        var minutes = (int)MathF.Floor(shown / 60);
        var seconds = (int)MathF.Floor(shown % 60);
        // A countdown label is refreshed every frame but changes once a second, and every refill step shows
        // the same seconds again: a timer keeps the text it showed last, and the texts are made once and kept.
        if (timer.Countdown is { } last && last.Minutes == minutes && last.Seconds == seconds)
        {
            return last.Text;
        }
        if (!countdownTexts.TryGetValue((minutes, seconds), out var text))
        {
            text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
            if (countdownTexts.Count < KeptCountdownTexts)
            {
                countdownTexts.Add((minutes, seconds), text);
            }
        }
        timer.Countdown = (minutes, seconds, text);
        return text;
    }

    /// <summary>One pass over a snapshot of the timers, so callbacks may start timers safely.</summary>
    protected override void OnFrame()
    {
        if (timers.Count == 0)
        {
            return;
        }
        pass.Clear();
        for (var i = 0; i < timers.Count; i++)
        {
            pass.Add(timers.GetAt(i));
        }
        try
        {
            for (var i = 0; i < pass.Count; i++)
            {
                Tick(pass[i].Key, pass[i].Value);
            }
        }
        catch (Exception e)
        {
            // The remaining timers of this pass wait for the next frame.
            Scene.Log.Error("A timer failed; the timers left in this pass wait for the next frame", e);
        }
        finally
        {
            pass.Clear();
        }
    }

    private void Tick(string name, Timer timer)
    {
        if (!timer.TimerIsRunning)
        {
            timers.Remove(name);
            var onStop = timer.OnStop;
            (timer.OnTick, timer.OnEnd, timer.OnStop) = (null, null, null);
            spareTimers.Push(timer);
            Call(onStop, name, "stop");
        }
        else if (timer.TimeRemaining > 0)
        {
            timer.TimeRemaining -= Scene.Clock.DeltaTime;
            Call(timer.OnTick, name, "tick");
        }
        else
        {
            timer.TimerIsRunning = false;
            timer.TimeRemaining = 0;
            Call(timer.OnEnd, name, "end");
        }
    }

    private static void Call(Action? callback, string name, string moment) =>
        (callback ?? throw new InvalidOperationException($"The timer \"{name}\" has no {moment} callback."))();
}
