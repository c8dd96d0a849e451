namespace Deepcast.Engine.Routines;

/// <summary>
/// What a routine waits for before it goes on. Every step waits at least until the next frame's routine
/// step, even one that is already satisfied.
/// </summary>
public readonly struct RoutineStep
{
    internal enum Kind
    {
        NextFrame,
        Seconds,
        Task,
        Condition,
    }

    private RoutineStep(Kind kind, float seconds, Task? task, Func<bool>? condition)
    {
        WaitKind = kind;
        WaitSeconds = seconds;
        WaitTask = task;
        WaitCondition = condition;
    }

    internal Kind WaitKind { get; }

    internal float WaitSeconds { get; }

    internal Task? WaitTask { get; }

    internal Func<bool>? WaitCondition { get; }

    /// <summary>Goes on at the next frame.</summary>
    public static RoutineStep NextFrame => default;

    /// <summary>Goes on once this much game time has passed, counted from the next frame on.</summary>
    public static RoutineStep Seconds(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A routine waits a finite number of seconds, 0 or more.");
        return new(Kind.Seconds, seconds, null, null);
    }

    /// <summary>Goes on at the first frame that finds the task finished (done, failed or cancelled).</summary>
    public static RoutineStep Until(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return new(Kind.Task, 0f, task, null);
    }

    /// <summary>Goes on at the first frame that finds the condition true.</summary>
    public static RoutineStep Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new(Kind.Condition, 0f, null, condition);
    }
}
