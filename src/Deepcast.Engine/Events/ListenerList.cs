namespace Deepcast.Engine.Events;

/// <summary>
/// The listeners of one event list: the scene's wired ones and the code-added ones, kept apart. Both lists
/// are replaced on every change, so a raise walks a snapshot and listeners may add or remove listeners
/// while it runs.
/// </summary>
internal sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] wired = [];
    private TDelegate[] added = [];

    public TDelegate[] Wired => wired;

    public TDelegate[] Added => added;

    public void AddWired(TDelegate listener) => wired = [.. wired, Check(listener)];

    public void Add(TDelegate listener) => added = [.. added, Check(listener)];

    /// <summary>Removes every code-added occurrence of the listener; wired listeners stay.</summary>
    public bool Remove(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var before = added.Length;
        added = Array.FindAll(added, l => !l.Equals(listener));
        return added.Length != before;
    }

    public void RemoveAllAdded() => added = [];

    private static TDelegate Check(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        return listener;
    }
}
