/*
 * Steps routines from a copy of the list, so a routine that starts another mid-step does not break
 * the loop.
 */
namespace Deepcast.Engine;

/// <summary>The scene's running routines, moved on once per frame.</summary>
internal sealed class RoutineRunner
{
    readonly List<Routine> running = [];
    readonly List<Routine> snapshot = [];

    /// <summary>
    /// Still counts stopped routines until the end of the next Step removes them.
    /// </summary>
    public int Count => running.Count;

    public void Add(Routine routine) => running.Add(routine);

    public void Step(long frame, float deltaTime)
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var routine in snapshot)
            routine.Step(frame, deltaTime);
        snapshot.Clear();
        running.RemoveAll(static r => !r.IsRunning);
    }
}
