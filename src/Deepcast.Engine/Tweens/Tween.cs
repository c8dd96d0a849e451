namespace Deepcast.Engine.Tweens;

/// <summary>
/// A handle to one value animated over a duration. The timing rules:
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
/// Starting a tween allocates nothing once the runner is warm: a tween that is over (complete or killed)
/// gives its object back to the runner, which hands it to a later tween. A handle reads its tween's state
/// until then; from then on it reads like <c>default</c>, a handle of no tween (<see cref="IsOver"/> true,
/// the other flags false, the settings zero), and its pause, resume, kill and settings do nothing, so a
/// handle kept too long never disturbs the tween that now uses the object. Callbacks and accessors are the
/// caller's delegates, kept as given: static lambdas given their object (<c>OnComplete(this, static m =&gt; m.Next())</c>),
/// or delegates made once, cost nothing per start.
/// </summary>
public readonly struct Tween
{
    private readonly TweenInstance? instance;
    private readonly int generation;

    internal Tween(TweenInstance instance)
    {
        this.instance = instance;
        generation = instance.Generation;
    }

    /// <summary>What the tween animates (an object, one of its components, its transform), for pausing by object.</summary>
    public object? Target => Current?.Target;

    /// <summary>Seconds of one loop.</summary>
    public float Duration => Current?.Duration ?? 0f;

    /// <summary>Seconds to wait, from the first advance, before playing.</summary>
    public float Delay => Current?.Delay ?? 0f;

    public Ease Ease => Current?.Ease ?? default;

    /// <summary>How many times it plays; -1 for endless.</summary>
    public int Loops => Current?.Loops ?? 0;

    public LoopKind LoopKind => Current?.LoopKind ?? default;

    /// <summary>Seconds advanced so far, delay included.</summary>
    public double Elapsed => Current?.Elapsed ?? 0;

    /// <summary>Past the delay: the start value has been read.</summary>
    public bool HasStarted => Current?.HasStarted ?? false;

    public bool IsPaused => Current?.IsPaused ?? false;

    public bool IsComplete => Current?.IsComplete ?? false;

    public bool IsKilled => Current?.IsKilled ?? false;

    /// <summary>Neither paused, complete nor killed.</summary>
    public bool IsPlaying => Current?.IsPlaying ?? false;

    /// <summary>Complete or killed, or a handle of no tween: nothing of it will run any more.</summary>
    public bool IsOver => Current?.IsOver ?? true;

    private TweenInstance? Current => instance is not null && instance.Generation == generation ? instance : null;

    public Tween SetDelay(float seconds)
    {
        TweenInstance.CheckDelay(seconds);
        Current?.SetDelay(seconds);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Current?.SetEase(ease);
        return this;
    }

    /// <param name="count">How many times it plays in all; -1 for endless.</param>
    /// <param name="kind">How it goes round.</param>
    public Tween SetLoops(int count, LoopKind kind = LoopKind.Restart)
    {
        TweenInstance.CheckLoops(count);
        Current?.SetLoops(count, kind);
        return this;
    }

    /// <summary>Sets what runs once, when the tween starts after its delay.</summary>
    public Tween OnStart(Action callback)
    {
        Current?.OnStart(TweenCallback.Of(callback));
        return this;
    }

    /// <summary>Sets what runs once, when the tween starts after its delay: <paramref name="callback"/> given <paramref name="state"/>.</summary>
    public Tween OnStart<TState>(TState state, Action<TState> callback) where TState : class
    {
        var given = TweenCallback.Of(state, callback);
        Current?.OnStart(given);
        return this;
    }

    /// <summary>Sets what runs when the tween starts playing after its delay and on each resume.</summary>
    public Tween OnPlay(Action callback)
    {
        Current?.OnPlay(TweenCallback.Of(callback));
        return this;
    }

    /// <summary>Sets what runs when the tween starts playing after its delay and on each resume: <paramref name="callback"/> given <paramref name="state"/>.</summary>
    public Tween OnPlay<TState>(TState state, Action<TState> callback) where TState : class
    {
        var given = TweenCallback.Of(state, callback);
        Current?.OnPlay(given);
        return this;
    }

    /// <summary>Sets what runs after each written value.</summary>
    public Tween OnUpdate(Action callback)
    {
        Current?.OnUpdate(TweenCallback.Of(callback));
        return this;
    }

    /// <summary>Sets what runs after each written value: <paramref name="callback"/> given <paramref name="state"/>.</summary>
    public Tween OnUpdate<TState>(TState state, Action<TState> callback) where TState : class
    {
        var given = TweenCallback.Of(state, callback);
        Current?.OnUpdate(given);
        return this;
    }

    /// <summary>Sets what runs once, after the final value.</summary>
    public Tween OnComplete(Action callback)
    {
        Current?.OnComplete(TweenCallback.Of(callback));
        return this;
    }

    /// <summary>Sets what runs once, after the final value: <paramref name="callback"/> given <paramref name="state"/>.</summary>
    public Tween OnComplete<TState>(TState state, Action<TState> callback) where TState : class
    {
        var given = TweenCallback.Of(state, callback);
        Current?.OnComplete(given);
        return this;
    }

    public void Pause() => Current?.Pause();

    public void Resume() => Current?.Resume();

    /// <summary>Stops the tween where it is, without completing it.</summary>
    public void Kill() => Current?.Kill();
}
