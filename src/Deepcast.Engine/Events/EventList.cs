namespace Deepcast.Engine.Events;

/// <summary>
/// An ordered list of listeners without arguments. Listeners wired by the scene and listeners added by
/// code are kept apart: <see cref="RemoveAllAdded"/> leaves the wired ones. <see cref="Raise"/> runs the
/// wired ones, then the code-added ones, each in the order added; a failing listener stops the raise and
/// its failure reaches the caller.
/// </summary>
public sealed class EventList
{
    private readonly ListenerList<Action> listeners = new();

    public int WiredCount => listeners.Wired.Length;

    public int AddedCount => listeners.Added.Length;

    /// <summary>Adds a listener as part of the scene's wiring.</summary>
    public void AddWired(Action listener) => listeners.AddWired(listener);

    public void Add(Action listener) => listeners.Add(listener);

    /// <summary>Removes every code-added occurrence of the listener.</summary>
    public bool Remove(Action listener) => listeners.Remove(listener);

    public void RemoveAllAdded() => listeners.RemoveAllAdded();

    public void Raise()
    {
        var wired = listeners.Wired;
        var added = listeners.Added;
        foreach (var listener in wired)
            listener();
        foreach (var listener in added)
            listener();
    }
}
