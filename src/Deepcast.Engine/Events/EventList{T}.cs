namespace Deepcast.Engine.Events;

/// <summary>
/// An ordered list of listeners taking one argument; wired and code-added listeners as in <see cref="EventList"/>.
/// </summary>
public sealed class EventList<T>
{
    private readonly ListenerList<Action<T>> listeners = new();

    public int WiredCount => listeners.Wired.Length;

    public int AddedCount => listeners.Added.Length;

    /// <summary>Adds a listener as part of the scene's wiring.</summary>
    public void AddWired(Action<T> listener) => listeners.AddWired(listener);

    public void Add(Action<T> listener) => listeners.Add(listener);

    /// <summary>Removes every code-added occurrence of the listener.</summary>
    public bool Remove(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllAdded() => listeners.RemoveAllAdded();

    public void Raise(T argument)
    {
        var wired = listeners.Wired;
        var added = listeners.Added;
        foreach (var listener in wired)
            listener(argument);
        foreach (var listener in added)
            listener(argument);
    }
}
