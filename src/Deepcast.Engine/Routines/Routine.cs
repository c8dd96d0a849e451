using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Routines;

/// <summary>
/// Work that runs over several frames on a component: a sequence of steps, each waiting for the next frame,
/// for game time or for a task. Stopped when it is stopped, when its component is destroyed, or when its
/// object becomes inactive. A failure inside it is written to the log and ends it.
/// </summary>
public sealed class Routine
{
    private readonly IEnumerator<RoutineStep> steps;
    private RoutineStep waiting;
    private double waited;
    private long frame;
    private bool moving;

    internal Routine(Component owner, IEnumerator<RoutineStep> steps)
    {
        Owner = owner;
        this.steps = steps;
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        Owner.ForgetRoutine(this);
        if (!moving)
            steps.Dispose();
    }

    /// <summary>Called in the routine step of every frame after the one that set the current wait.</summary>
    internal void Step(long currentFrame, float deltaTime)
    {
        if (!IsRunning || frame >= currentFrame)
            return;
        bool ready;
        try
        {
            ready = waiting.WaitKind switch
            {
                RoutineStep.Kind.Seconds => (waited += deltaTime) >= waiting.WaitSeconds,
                RoutineStep.Kind.Task => waiting.WaitTask!.IsCompleted,
                RoutineStep.Kind.Condition => waiting.WaitCondition!(),
                _ => true,
            };
        }
        catch (Exception e)
        {
            Fail(e);
            return;
        }
        if (ready)
            Resume();
    }

    /// <summary>Runs the routine up to its next step.</summary>
    internal void Resume()
    {
        bool more;
        moving = true;
        try
        {
            more = steps.MoveNext();
        }
        catch (Exception e)
        {
            moving = false;
            Fail(e);
            return;
        }
        moving = false;
        if (!IsRunning)
        {
            steps.Dispose();
            return;
        }
        if (!more)
        {
            Stop();
            return;
        }
        waiting = steps.Current;
        waited = 0;
        frame = Owner.Scene.FrameCount;
    }

    private void Fail(Exception e)
    {
        var owner = Owner.AttachedObject;
        Owner.Scene.Log.Error($"A routine of {Owner.GetType().Name} on \"{owner?.Name}\" failed", e);
        Stop();
    }
}
