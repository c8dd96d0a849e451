namespace Deepcast.Game.Core;

/// <summary>The registrations of every manager type, so that a fresh scene can start without any.</summary>
public static class Singletons
{
    static readonly object gate = new();
    static readonly List<Action> clearers = [];

    /// <summary>Clears the registered instance of every manager type (before building a new scene).</summary>
    public static void ClearAll()
    {
        Action[] all;
        lock (gate)
        {
            all = [.. clearers];
        }
        foreach (var clear in all)
        {
            clear();
        }
    }

    internal static void Track(Action clear)
    {
        lock (gate)
        {
            clearers.Add(clear);
        }
    }
}
