namespace Deepcast.Engine.Tweens;

/// <summary>A tween of one value of type <typeparamref name="T"/> through a getter and a setter.</summary>
internal sealed class ValueTween<T> : TweenInstance
{
    private readonly Stack<ValueTween<T>> pool;
    private Delegate? getter;
    private Delegate? setter;
    private ValueAccess<T>? access;
    private Func<T, T, float, T>? lerp;
    private Func<T, T, T>? adjustEnd;
    private T start = default!;
    private T end = default!;

    /// <param name="pool">Where the object goes back once its tween is over.</param>
    public ValueTween(TweenRunner runner, Stack<ValueTween<T>> pool)
        : base(runner) => this.pool = pool;

    /// <param name="access">How <paramref name="getter"/> and <paramref name="setter"/> are called.</param>
    /// <param name="adjustEnd">Turns the end value, given the start value, into the one actually reached (shortest turns).</param>
    public void Begin(object? target, Delegate getter, Delegate setter, ValueAccess<T> access, T end, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T>? adjustEnd)
    {
        Begin(target, duration);
        this.getter = getter;
        this.setter = setter;
        this.access = access;
        this.end = end;
        this.lerp = lerp;
        this.adjustEnd = adjustEnd;
        start = default!;
    }

    private protected override void ReleaseValue()
    {
        getter = null;
        setter = null;
        access = null;
        lerp = null;
        adjustEnd = null;
        pool.Push(this);
    }

    private protected override void ReadStart()
    {
        start = access!.Read(getter!, Target);
        if (adjustEnd is not null)
            end = adjustEnd(start, end);
    }

    private protected override void Write(float easedProgress) => access!.Write(setter!, Target, lerp!(start, end, easedProgress));
}
