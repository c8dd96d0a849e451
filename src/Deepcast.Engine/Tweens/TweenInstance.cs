namespace Deepcast.Engine.Tweens;

/// <summary>
/// The runner's object behind a <see cref="Tween"/> handle: its settings, callbacks and timing. The runner
/// keeps finished objects and hands them to later tweens; each hand-out is a new generation, and a handle
/// only reaches the generation it was made for. The timing rules are on <see cref="Tween"/>.
/// </summary>
internal abstract class TweenInstance
{
    private readonly TweenRunner runner;
    private TweenCallback onStart;
    private TweenCallback onPlay;
    private TweenCallback onUpdate;
    private TweenCallback onComplete;
    private double elapsed;
    private bool playPending;

    private protected TweenInstance(TweenRunner runner) => this.runner = runner;

    /// <summary>Counts the hand-outs of this object; a handle holds the one it was made for.</summary>
    public int Generation { get; private set; }

    public object? Target { get; private set; }

    /// <summary>The life of the target's object when the tween began; another life is another object.</summary>
    public int TargetLife { get; private set; }

    public float Duration { get; private set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; }

    public int Loops { get; private set; }

    public LoopKind LoopKind { get; private set; }

    public double Elapsed => elapsed;

    public bool HasStarted { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsPlaying => !IsPaused && !IsComplete && !IsKilled;

    public bool IsOver => IsComplete || IsKilled;

    public long CreatedFrame { get; private set; }

    /// <summary>In the runner's list of tweens to advance.</summary>
    public bool IsListed { get; set; }

    public static void CheckDuration(float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts a finite number of seconds, 0 or more.");
    }

    public static void CheckDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A tween's delay is a finite number of seconds, 0 or more.");
    }

    public static void CheckLoops(int count)
    {
        if (count == 0 || count < -1)
            throw new ArgumentOutOfRangeException(nameof(count), count, "A tween plays at least once, or endlessly (-1).");
    }

    public void SetDelay(float seconds) => Delay = seconds;

    public void SetEase(Ease ease) => Ease = ease;

    public void SetLoops(int count, LoopKind kind)
    {
        Loops = count;
        LoopKind = kind;
    }

    public void OnStart(TweenCallback callback) => onStart = callback;

    public void OnPlay(TweenCallback callback) => onPlay = callback;

    public void OnUpdate(TweenCallback callback) => onUpdate = callback;

    public void OnComplete(TweenCallback callback) => onComplete = callback;

    public void Pause()
    {
        if (IsOver)
            return;
        IsPaused = true;
    }

    public void Resume()
    {
        if (!IsPaused || IsOver)
            return;
        IsPaused = false;
        playPending = HasStarted;
        runner.Relist(this);
    }

    public void Kill()
    {
        if (IsOver)
            return;
        IsKilled = true;
        // A paused tween is out of the runner's list, so no tween step would take it back.
        if (!IsListed)
            Recycle();
    }

    /// <summary>
    /// Hands the object out afresh: a new generation with the default settings and no callbacks, first
    /// advancing in the frame after this one. (A handle may still have set callbacks after its tween was
    /// over and its object pooled; they are dropped here.)
    /// </summary>
    private protected void Begin(object? target, float duration)
    {
        Generation++;
        ClearCallbacks();
        Target = target;
        TargetLife = TweenRunner.ObjectOf(target)?.Life ?? 0;
        Duration = duration;
        Delay = 0f;
        Ease = Ease.OutQuad;
        Loops = 1;
        LoopKind = LoopKind.Restart;
        elapsed = 0;
        playPending = false;
        HasStarted = false;
        IsPaused = false;
        IsComplete = false;
        IsKilled = false;
        CreatedFrame = runner.FrameCount;
        IsListed = true;
    }

    /// <summary>
    /// Gives the finished object back to the runner. Its state stays readable through its handle until the
    /// object is handed out again; the callbacks are dropped at once, so nothing they hold is kept alive.
    /// </summary>
    public void Recycle()
    {
        ClearCallbacks();
        ReleaseValue();
    }

    private void ClearCallbacks()
    {
        onStart = default;
        onPlay = default;
        onUpdate = default;
        onComplete = default;
    }

    /// <summary>Drops the value's getter and setter and puts the object back in its pool.</summary>
    private protected abstract void ReleaseValue();

    private protected abstract void ReadStart();

    private protected abstract void Write(float easedProgress);

    public void Advance(float deltaTime)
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
        var t = elapsed - Delay;
        var done = Duration <= 0f || (Loops > 0 && t >= (double)Duration * Loops);
        var progress = done ? FinalProgress() : ProgressAt(t);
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

    private float FinalProgress() => LoopKind == LoopKind.BackAndForth && Loops % 2 == 0 ? 0f : 1f;

    private float ProgressAt(double t)
    {
        // Most tweens play once; they need no loop count (this is the same value, t being below the duration).
        if (Loops == 1)
            return (float)(t / Duration);
        var loop = Math.Floor(t / Duration);
        var progress = (float)((t - loop * Duration) / Duration);
        return LoopKind == LoopKind.BackAndForth && ((long)loop & 1) == 1 ? 1f - progress : progress;
    }

    private bool Invoke(in TweenCallback callback)
    {
        if (callback.IsSet)
        {
            try
            {
                callback.Invoke();
            }
            catch (Exception e)
            {
                runner.Log.Error("A tween callback failed", e);
            }
        }
        return !IsKilled;
    }

    private void Fail(string what, Exception e)
    {
        runner.Log.Error($"A tween failed {what}; it is stopped", e);
        IsKilled = true;
    }
}
