namespace Deepcast.Engine.Routines;

/// <summary>The scene's running routines, moved on once per frame.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> running = [];
    private readonly List<Routine> snapshot = [];

    /// <summary>
    /// Still counts stopped routines until the end of the next Step removes them.
    /// </summary>
    public int Count => running.Count;

    public void Add(Routine routine) => running.Add(routine);

    /// <summary>Moves every routine on, or while <paramref name="paused"/> only those of objects that run while paused.</summary>
    public void Step(long frame, float deltaTime, bool paused)
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var routine in snapshot)
        {
            if (!paused || routine.Owner.AttachedObject is { RunsWhilePausedInHierarchy: true })
                routine.Step(frame, deltaTime);
        }
        snapshot.Clear();
        running.RemoveAll(static r => !r.IsRunning);
    }
}
