using Deepcast.Engine.Scenes;


namespace Deepcast.Game.Core;

/// <summary>
/// Base of the game's managers: one registered component per manager type in each scene, reachable by any
/// code of that scene through <see cref="Instance"/>. A second component of the same type, created while one
/// is registered in its scene, removes its whole scene object and gets no further calls. Managers put their
/// own creation steps in <see cref="OnRegistered"/>, which runs right after the registration.
/// </summary>
/// <typeparam name="T">The manager class itself.</typeparam>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>
    /// The component of type <typeparamref name="T"/> registered in the current scene (<see cref="Engine.Scenes.Scene.Current"/>:
    /// the one loading or running its frame).
    /// </summary>
    /// <exception cref="InvalidOperationException">No scene is current, or none is registered there; the message names both.</exception>
    public static T Instance => SceneNow().Registry.Get<T>();

    /// <summary>Like <see cref="Instance"/>, for a manager that a scene may go without: none when it has none.</summary>
    /// <exception cref="InvalidOperationException">No scene is current.</exception>
    public static T? InstanceOrNone => SceneNow().Registry.Find<T>();

    /// <summary>
    /// A scene value: the registration outlives this component's destruction. The game never changes
    /// scene, so this is all that persistence means here.
    /// </summary>
    public bool _IsPersistent;

    /// <summary>The component of type <typeparamref name="T"/> registered in <paramref name="scene"/>, for code outside it.</summary>
    /// <exception cref="InvalidOperationException">None is registered there.</exception>
    public static T Of(Engine.Scenes.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Registry.Get<T>();
    }

    /// <summary>
    /// Registers the first active component of type <typeparamref name="T"/> in the scene when none is
    /// registered yet, and returns the registered one (none if the scene has none).
    /// </summary>
    public static T? InstanceAwake(Engine.Scenes.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Registry.Find<T>() is { } registered)
            return registered;
        if (scene.FindFirst<T>() is { } found)
            scene.Registry.Register(found);
        return scene.Registry.Find<T>();
    }

    /// <summary>The registration step: registers this component in its scene, or removes a duplicate.</summary>
    protected sealed override void OnCreated()
    {
        var registered = Scene.Registry.Find<T>();
        if (registered is not null)
        {
            if (!ReferenceEquals(registered, this))
            {
                // Until the end of the frame removes it, the duplicate must not act as a manager.
                Enabled = false;
                Scene.Destroy(SceneObject);
            }
            return;
        }
        Scene.Registry.Register((T)this);
        OnRegistered();
    }

    /// <summary>The manager's own creation steps; runs once, right after it registered.</summary>
    protected virtual void OnRegistered()
    {
    }

    /// <summary>The release step: a non-persistent manager clears its registration. Overrides call the base.</summary>
    protected override void OnDestroyed()
    {
        // Only the registered component may clear it: a removed duplicate leaves the manager in place.
        if (!_IsPersistent)
            Scene.Registry.Unregister((T)this);
    }

    private static Engine.Scenes.Scene SceneNow() =>
        Engine.Scenes.Scene.Current ?? throw new InvalidOperationException(
            $"{typeof(T).Name} was looked up with no scene current: only code that runs while a scene loads or runs its frame, or inside Scene.Enter, reaches its managers.");
}
