namespace Deepcast.Engine.Tweens;

/// <summary>
/// How a value tween reads and writes its value: through a getter and setter of their own, or through a
/// getter and setter given the tween's target. One instance per kind, made once, so a tween holds the
/// caller's delegates as they are and needs no closure to bind them.
/// </summary>
internal abstract class ValueAccess<T>
{
    /// <summary>A <see cref="Func{T}"/> getter and an <see cref="Action{T}"/> setter.</summary>
    public static readonly ValueAccess<T> Plain = new PlainAccess();

    /// <summary>A <c>Func&lt;TTarget, T&gt;</c> getter and an <c>Action&lt;TTarget, T&gt;</c> setter, given the target.</summary>
    public static ValueAccess<T> Through<TTarget>() where TTarget : class => TargetAccess<TTarget>.Instance;

    public abstract T Read(Delegate getter, object? target);

    public abstract void Write(Delegate setter, object? target, T value);

    private sealed class PlainAccess : ValueAccess<T>
    {
        public override T Read(Delegate getter, object? target) => ((Func<T>)getter)();

        public override void Write(Delegate setter, object? target, T value) => ((Action<T>)setter)(value);
    }

    private sealed class TargetAccess<TTarget> : ValueAccess<T> where TTarget : class
    {
        public static readonly TargetAccess<TTarget> Instance = new();

        public override T Read(Delegate getter, object? target) => ((Func<TTarget, T>)getter)((TTarget)target!);

        public override void Write(Delegate setter, object? target, T value) => ((Action<TTarget, T>)setter)((TTarget)target!, value);
    }
}
