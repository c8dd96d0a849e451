namespace Deepcast.Engine;

/// <summary>A tween of one value of type <typeparamref name="T"/> through a getter and a setter.</summary>
internal sealed class ValueTween<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    readonly Func<T, T, T>? adjustEnd;
    T start = default!;
    T end;

    /// <param name="adjustEnd">Turns the end value, given the start value, into the one actually reached (shortest turns).</param>
    public ValueTween(TweenRunner runner, object? target, Func<T> getter, Action<T> setter, T end, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T>? adjustEnd = null)
        : base(runner, target, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.lerp = lerp;
        this.adjustEnd = adjustEnd;
    }

    private protected override void ReadStart()
    {
        start = getter();
        if (adjustEnd is not null)
            end = adjustEnd(start, end);
    }

    private protected override void Write(float easedProgress) => setter(lerp(start, end, easedProgress));
}
