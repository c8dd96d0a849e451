namespace Deepcast.Engine.Tweens;

/// <summary>
/// One of a tween's callbacks: a plain action, or an action with the object it is given. The second kind
/// lets a caller pass a static lambda and the object it works on, so nothing is made per tween.
/// </summary>
internal readonly struct TweenCallback
{
    private readonly Delegate? action;
    private readonly object? state;
    private readonly Action<Delegate, object>? call;

    private TweenCallback(Delegate? action, object? state, Action<Delegate, object>? call)
    {
        this.action = action;
        this.state = state;
        this.call = call;
    }

    public static TweenCallback Of(Action? action) => new(action, null, null);

    public static TweenCallback Of<TState>(TState state, Action<TState> callback) where TState : class
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(callback);
        return new(callback, state, StateCall<TState>.Call);
    }

    public bool IsSet => action is not null;

    public void Invoke()
    {
        if (call is null)
            ((Action?)action)?.Invoke();
        else
            call(action!, state!);
    }

    /// <summary>Calls an action of <typeparamref name="TState"/>: one delegate per state type, made once.</summary>
    private static class StateCall<TState> where TState : class
    {
        public static readonly Action<Delegate, object> Call = static (action, state) => ((Action<TState>)action)((TState)state);
    }
}
