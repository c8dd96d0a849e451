namespace Deepcast.Engine.Events;

/// <summary>
/// An ordered list of listeners taking two arguments; wired and code-added listeners as in <see cref="EventList"/>.
/// </summary>
public sealed class EventList<T1, T2>
{
    private readonly ListenerList<Action<T1, T2>> listeners = new();

    public int WiredCount => listeners.Wired.Length;

    public int AddedCount => listeners.Added.Length;

    /// <summary>Adds a listener as part of the scene's wiring.</summary>
    public void AddWired(Action<T1, T2> listener) => listeners.AddWired(listener);

    public void Add(Action<T1, T2> listener) => listeners.Add(listener);

    /// <summary>Removes every code-added occurrence of the listener.</summary>
    public bool Remove(Action<T1, T2> listener) => listeners.Remove(listener);

    public void RemoveAllAdded() => listeners.RemoveAllAdded();

    public void Raise(T1 first, T2 second)
    {
        var wired = listeners.Wired;
        var added = listeners.Added;
        foreach (var listener in wired)
            listener(first, second);
        foreach (var listener in added)
            listener(first, second);
    }
}
