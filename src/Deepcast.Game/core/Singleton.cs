using Deepcast.Engine;

namespace Deepcast.Game.Core;

/// <summary>
/// Base of the game's managers: one registered component per manager type, reachable by any code
/// through <see cref="Instance"/>. A second component of the same type, created while one is registered,
/// removes its whole scene object and gets no further calls. Managers put their own creation steps in
/// <see cref="OnRegistered"/>, which runs right after the registration.
/// </summary>
/// <typeparam name="T">The manager class itself.</typeparam>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    static Singleton()
    {
        Singletons.Track(static () => Instance = null);
    }

    /// <summary>The registered component of type <typeparamref name="T"/>, or none.</summary>
    public static T? Instance { get; private set; }

    /// <summary>
    /// A scene value: the registration outlives this component's destruction. The game never changes
    /// scene, so this is all that persistence means here.
    /// </summary>
    public bool _IsPersistent;

    /// <summary>
    /// Registers the first active component of type <typeparamref name="T"/> in the scene when none is
    /// registered yet, and returns the registered one (none if the scene has none).
    /// </summary>
    public static T? InstanceAwake(Engine.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Instance ??= scene.FindFirst<T>();
        return Instance;
    }

    /// <summary>The registration step: registers this component, or removes a duplicate.</summary>
    protected sealed override void OnCreated()
    {
        if (Instance is not null)
        {
            if (!ReferenceEquals(Instance, this))
            {
                // Until the end of the frame removes it, the duplicate must not act as a manager.
                Enabled = false;
                Scene.Destroy(SceneObject);
            }
            return;
        }
        Instance = (T)this;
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
        if (!_IsPersistent && ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
