namespace Deepcast.Engine;

/// <summary>
/// One value animated over a duration. The timing rules:
/// <list type="bullet">
/// <item>A tween created during a frame first advances at the next frame's tween step, by that frame's time;
/// its delay counts from there. Leftover time carries across the delay and loop boundaries.</item>
/// <item>The value is a pure function of the time since the delay ended.</item>
/// <item><see cref="OnStart"/> runs once, at the first advance past the delay, right after the start value is
/// read and before the first value is written. <see cref="OnPlay"/> runs right after it, and again at the
/// first advance after each <see cref="Resume"/>.</item>
/// <item><see cref="OnUpdate"/> runs after each written value; <see cref="OnComplete"/> runs once, after the
/// final value. A zero-duration tween completes at its first advance past the delay, whatever its loops.
/// Endless loops never complete.</item>
/// <item>A pause takes effect from the next advance; a kill at once. Callbacks may pause, kill or start tweens.</item>
/// </list>
/// </summary>
public abstract class Tween
{
    readonly TweenRunner runner;
    Action? onStart;
    Action? onPlay;
    Action? onUpdate;
    Action? onComplete;
    double elapsed;
    bool playPending;

    private protected Tween(TweenRunner runner, object? target, float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts a finite number of seconds, 0 or more.");
        this.runner = runner;
        Target = target;
        Duration = duration;
        CreatedFrame = runner.FrameCount;
    }

    /// <summary>What the tween animates (an object, one of its components, its transform), for pausing by object.</summary>
    public object? Target { get; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; }

    /// <summary>Seconds to wait, from the first advance, before playing.</summary>
    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>How many times it plays; -1 for endless.</summary>
    public int Loops { get; private set; } = 1;

    public LoopKind LoopKind { get; private set; }

    /// <summary>Seconds advanced so far, delay included.</summary>
    public double Elapsed => elapsed;

    /// <summary>Past the delay: the start value has been read.</summary>
    public bool HasStarted { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Neither paused, complete nor killed.</summary>
    public bool IsPlaying => !IsPaused && !IsComplete && !IsKilled;

    internal long CreatedFrame { get; }

    internal bool IsListed { get; set; } = true;

    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A tween's delay is a finite number of seconds, 0 or more.");
        Delay = seconds;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <param name="count">How many times it plays in all; -1 for endless.</param>
    public Tween SetLoops(int count, LoopKind kind = LoopKind.Restart)
    {
        if (count == 0 || count < -1)
            throw new ArgumentOutOfRangeException(nameof(count), count, "A tween plays at least once, or endlessly (-1).");
        Loops = count;
        LoopKind = kind;
        return this;
    }

    /// <summary>Sets what runs once, when the tween starts after its delay.</summary>
    public Tween OnStart(Action callback)
    {
        onStart = callback;
        return this;
    }

    /// <summary>Sets what runs when the tween starts playing after its delay and on each resume.</summary>
    public Tween OnPlay(Action callback)
    {
        onPlay = callback;
        return this;
    }

    /// <summary>Sets what runs after each written value.</summary>
    public Tween OnUpdate(Action callback)
    {
        onUpdate = callback;
        return this;
    }

    /// <summary>Sets what runs once, after the final value.</summary>
    public Tween OnComplete(Action callback)
    {
        onComplete = callback;
        return this;
    }

    public void Pause()
    {
        if (IsComplete || IsKilled)
            return;
        IsPaused = true;
    }

    public void Resume()
    {
        if (!IsPaused || IsComplete || IsKilled)
            return;
        IsPaused = false;
        playPending = HasStarted;
        runner.Relist(this);
    }

    /// <summary>Stops the tween where it is, without completing it.</summary>
    public void Kill() => IsKilled = true;

    private protected abstract void ReadStart();

    private protected abstract void Write(float easedProgress);

    internal void Advance(float deltaTime)
    {
        elapsed += deltaTime;
        if (!HasStarted)
        {
            if (elapsed < Delay)
                return;
            HasStarted = true;
            try
            {
                ReadStart();
            }
            catch (Exception e)
            {
                Fail("reading its start value", e);
                return;
            }
            if (!Invoke(onStart) || !Invoke(onPlay))
                return;
        }
        else if (playPending)
        {
            playPending = false;
            if (!Invoke(onPlay))
                return;
        }
        double t = elapsed - Delay;
        bool done = Duration <= 0f || (Loops > 0 && t >= (double)Duration * Loops);
        float progress = done ? FinalProgress() : ProgressAt(t);
        try
        {
            Write(Easing.Evaluate(Ease, progress));
        }
        catch (Exception e)
        {
            Fail("writing its value", e);
            return;
        }
        if (IsKilled || !Invoke(onUpdate))
            return;
        if (done)
        {
            IsComplete = true;
            Invoke(onComplete);
        }
    }

    float FinalProgress() => LoopKind == LoopKind.BackAndForth && Loops % 2 == 0 ? 0f : 1f;

    float ProgressAt(double t)
    {
        double loop = Math.Floor(t / Duration);
        float progress = (float)((t - loop * Duration) / Duration);
        return LoopKind == LoopKind.BackAndForth && loop % 2 == 1 ? 1f - progress : progress;
    }

    bool Invoke(Action? callback)
    {
        if (callback is not null)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                runner.Log.Error("A tween callback failed", e);
            }
        }
        return !IsKilled;
    }

    void Fail(string what, Exception e)
    {
        runner.Log.Error($"A tween failed {what}; it is stopped", e);
        IsKilled = true;
    }
}
