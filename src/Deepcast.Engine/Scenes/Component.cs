using System.Collections.Concurrent;
using System.Reflection;

namespace Deepcast.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls its moments: created, first frame active,
/// enabled, disabled, every frame, after every frame, trigger entered, clicked, application quit and
/// destroyed. A failure inside a moment is written to the log and the game goes on.
/// A component must not use its object in its constructor; <see cref="OnCreated"/> is the place for that.
/// </summary>
public abstract class Component
{
    static readonly ConcurrentDictionary<Type, (bool Frame, bool AfterFrame)> overrides = new();

    SceneObject? sceneObject;
    bool enabled = true;
    List<Routine>? routines;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object yet.");

    public Transform Transform => SceneObject.Transform;

    public Scene Scene => SceneObject.Scene;

    public LifeStage Stage { get; private set; }

    /// <summary>Whether the component wants its calls; it gets them only while its object is active too.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            sceneObject?.Scene.RefreshLive(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and past its creation.</summary>
    public bool IsActiveAndEnabled => IsLive;

    /// <summary>Set exactly between <c>OnEnabled</c> and <c>OnDisabled</c>.</summary>
    internal bool IsLive { get; set; }

    internal bool IsDestroyPending { get; set; }

    internal bool HasFrame { get; private set; }

    internal bool HasAfterFrame { get; private set; }

    internal SceneObject? AttachedObject => sceneObject;

    internal bool IsInPlay => Stage is LifeStage.Created or LifeStage.Started;

    /// <summary>Runs a routine on this component: its first part runs now, up to its first step.</summary>
    /// <exception cref="InvalidOperationException">The component is not in play or its object is inactive.</exception>
    public Routine StartRoutine(IEnumerator<RoutineStep> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (!IsInPlay || SceneObject.IsBeingDestroyed)
            throw new InvalidOperationException($"A routine cannot start on a component that is {Stage}.");
        if (!SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"A routine cannot start on the inactive object \"{SceneObject.Name}\".");
        var routine = new Routine(this, steps);
        (routines ??= []).Add(routine);
        Scene.Routines.Add(routine);
        routine.Resume();
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
            routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines is null)
            return;
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count)
                routines[i].Stop();
        }
    }

    internal void ForgetRoutine(Routine routine) => routines?.Remove(routine);

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnAfterFrame()
    {
    }

    /// <summary>A collider of this object started touching <paramref name="other"/>.</summary>
    protected virtual void OnTriggerEntered(BoxCollider2D other)
    {
    }

    /// <summary>The object was clicked or submitted (a button).</summary>
    protected virtual void OnClicked()
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        var type = GetType();
        (HasFrame, HasAfterFrame) = overrides.GetOrAdd(type, static t => (Overrides(t, nameof(OnFrame)), Overrides(t, nameof(OnAfterFrame))));
    }

    internal void MoveTo(LifeStage next)
    {
        bool legal = (Stage, next) switch
        {
            (LifeStage.Building, LifeStage.Created) => true,
            (LifeStage.Created, LifeStage.Started) => true,
            (not LifeStage.Destroyed, LifeStage.Destroyed) => true,
            _ => false,
        };
        if (!legal)
            throw new InvalidOperationException($"A component cannot go from {Stage} to {next}.");
        Stage = next;
    }

    internal void Call(Moment moment)
    {
        try
        {
            switch (moment)
            {
                case Moment.Created: OnCreated(); break;
                case Moment.FirstFrame: OnFirstFrame(); break;
                case Moment.Enabled: OnEnabled(); break;
                case Moment.Disabled: OnDisabled(); break;
                case Moment.Frame: OnFrame(); break;
                case Moment.AfterFrame: OnAfterFrame(); break;
                case Moment.Clicked: OnClicked(); break;
                case Moment.ApplicationQuit: OnApplicationQuit(); break;
                case Moment.Destroyed: OnDestroyed(); break;
                default: throw new ArgumentOutOfRangeException(nameof(moment), moment, null);
            }
        }
        catch (Exception e)
        {
            Report(moment.ToString(), e);
        }
    }

    internal void CallTriggerEntered(BoxCollider2D other)
    {
        try
        {
            OnTriggerEntered(other);
        }
        catch (Exception e)
        {
            Report("TriggerEntered", e);
        }
    }

    void Report(string moment, Exception e) =>
        sceneObject!.Scene.Log.Error($"{GetType().Name} on \"{sceneObject.Name}\" failed in {moment}", e);

    static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
