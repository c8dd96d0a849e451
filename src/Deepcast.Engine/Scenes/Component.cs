using System.Collections.Concurrent;
using System.Reflection;
using Deepcast.Engine.Physics;
using Deepcast.Engine.Routines;

namespace Deepcast.Engine.Scenes;

/// <summary>
/// A behaviour attached to a scene object. The engine calls its moments: created, first frame active,
/// enabled, disabled, every frame, after every frame, trigger entered, clicked, application quit and
/// destroyed. A failure inside a moment is written to the log and the game goes on.
/// A component must not use its object in its constructor; <see cref="OnCreated"/> is the place for that.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, (bool Frame, bool AfterFrame, bool Reset)> OverridesByType = new();

    private SceneObject? sceneObject;
    private bool enabled = true;
    private List<Routine>? routines;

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
            if (sceneObject is not null)
                Scene.RefreshLive(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and past its creation.</summary>
    public bool IsActiveAndEnabled => IsLive;

    /// <summary>Set exactly between <c>OnEnabled</c> and <c>OnDisabled</c>.</summary>
    internal bool IsLive { get; set; }

    internal bool IsDestroyPending { get; set; }

    internal bool HasFrame { get; private set; }

    internal bool HasAfterFrame { get; private set; }

    /// <summary>The kind overrides <see cref="ResetToBuilt"/>: a kept copy of a template can hold it.</summary>
    internal bool CanBePutBack { get; private set; }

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
        for (var i = routines.Count - 1; i >= 0; i--)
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

    /// <summary>
    /// Puts this component of a destroyed copy of a template back as the template built it, before the copy
    /// is handed out again (see <see cref="Template.KeptCopies"/>): <paramref name="built"/> is the same
    /// component of the template's prototype, of the same kind. Copy its settings; references to parts of
    /// the prototype become this copy's parts at the same place with <see cref="PartOfCopy{T}"/>; clear what
    /// the component gathered in play (texts, code-added listeners, state), clearing lists rather than
    /// replacing them, so that a copy comes back without allocating. Routines and tweens of the old life are
    /// stopped by the scene. A kind that does not override this is never put back: a copy holding one is
    /// destroyed for good.
    /// </summary>
    protected virtual void ResetToBuilt(Component built)
    {
    }

    /// <summary>
    /// Inside <see cref="ResetToBuilt"/>: for a part of the prototype (an object, its transform or one of its
    /// components), the part of this copy at the same place; anything else (none, an asset, an object
    /// outside the prototype) as it is.
    /// </summary>
    protected T? PartOfCopy<T>(T? builtPart) where T : class => (T?)Scene.Copies.PartOfCopy(builtPart);

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        var type = GetType();
        (HasFrame, HasAfterFrame, CanBePutBack) = OverridesByType.GetOrAdd(type, static t =>
            (Overrides(t, nameof(OnFrame)), Overrides(t, nameof(OnAfterFrame)), Overrides(t, nameof(ResetToBuilt), typeof(Component))));
    }

    /// <summary>Runs <see cref="ResetToBuilt"/>; failures reach the caller, which then drops the copy.</summary>
    internal void PutBack(Component built) => ResetToBuilt(built);

    /// <summary>Starts a new life: back to building, enabled as built, not live, nothing pending.</summary>
    internal void Revive(Component built)
    {
        Stage = LifeStage.Building;
        enabled = built.enabled;
        IsLive = false;
        IsDestroyPending = false;
    }

    internal void MoveTo(LifeStage next)
    {
        var legal = (Stage, next) switch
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

    private void Report(string moment, Exception e) =>
        sceneObject!.Scene.Log.Error($"{GetType().Name} on \"{sceneObject.Name}\" failed in {moment}", e);

    private static bool Overrides(Type type, string method, params Type[] parameters) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic, parameters)?.DeclaringType != typeof(Component);
}
