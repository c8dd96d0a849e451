using System.Runtime.CompilerServices;

namespace Deepcast.Engine.Scenes;

/// <summary>
/// The things a scene holds one of per type, such as the game's managers: each scene has its own, so two
/// scenes in one process never share one. A lookup is an index into an array, one slot per type, so code
/// that reads a registration every frame costs no more than a field read and allocates nothing.
/// </summary>
public sealed class SceneRegistry
{
    private static int slotCount;

    private object?[] entries = [];

    internal SceneRegistry(Scene scene) => Scene = scene;

    /// <summary>The scene that owns the registrations.</summary>
    public Scene Scene { get; }

    /// <summary>The registered <typeparamref name="T"/>, or none.</summary>
    public T? Find<T>() where T : class
    {
        var slot = Slot<T>.Index;
        // Only Register<T> fills a type's slot, so what is there is a T: no cast check needed.
        return slot < entries.Length ? Unsafe.As<T>(entries[slot]) : null;
    }

    /// <summary>The registered <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidOperationException">None is registered; the message names the type and the scene.</exception>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered in the scene \"{Scene.Name}\".");

    /// <summary>The registered <typeparamref name="T"/>; a new one is registered when there is none yet.</summary>
    public T FindOrAdd<T>() where T : class, new()
    {
        if (Find<T>() is { } found)
            return found;
        var made = new T();
        Register(made);
        return made;
    }

    /// <summary>Registers <paramref name="item"/> as this scene's <typeparamref name="T"/>, in place of any other.</summary>
    public void Register<T>(T item) where T : class
    {
        ArgumentNullException.ThrowIfNull(item);
        var slot = Slot<T>.Index;
        if (slot >= entries.Length)
            Array.Resize(ref entries, Math.Max(slot + 1, entries.Length * 2));
        entries[slot] = item;
    }

    /// <summary>Clears the registration of <typeparamref name="T"/> when it is <paramref name="item"/>; says whether it was.</summary>
    public bool Unregister<T>(T item) where T : class
    {
        var slot = Slot<T>.Index;
        if (slot >= entries.Length || !ReferenceEquals(entries[slot], item))
            return false;
        entries[slot] = null;
        return true;
    }

    // Each type's place in every registry, given out once per type for the whole process.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }
}
