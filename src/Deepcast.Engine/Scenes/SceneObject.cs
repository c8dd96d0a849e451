using Deepcast.Engine.Ui;

namespace Deepcast.Engine.Scenes;

/// <summary>
/// A thing in the scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and components.
/// Created by <see cref="Scene.CreateObject"/> or <see cref="Scene.Instantiate"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private int layer;
    // The UI's layout and hit test look these up on every object every frame: the first of each is kept at hand.
    private RectBox? rectBox;
    private GridLayout? grid;
    private Canvas? canvas;

    internal SceneObject(Scene scene, string name, bool isPrototype)
    {
        Scene = scene;
        Name = name;
        IsPrototype = isPrototype;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    /// <summary>A text label compared exactly (case-sensitive); empty unless set.</summary>
    public string Tag { get; set; } = "";

    /// <summary>The layer, 0 to 31, that collider masks select.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.ActiveSelf)
                    return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Its components' every-frame work, routines and the tweens of it go on while the scene is paused
    /// (<see cref="Scene.IsPaused"/>), and so do those of every object under it: the menus a paused game is
    /// played through, and what counts real time.
    /// </summary>
    public bool RunsWhilePaused { get; set; }

    /// <summary>Whether it or a parent <see cref="RunsWhilePaused"/>.</summary>
    public bool RunsWhilePausedInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.RunsWhilePaused)
                    return true;
            }
            return false;
        }
    }

    /// <summary>Part of a template's prototype: it never enters play and its components get no calls.</summary>
    public bool IsPrototype { get; }

    /// <summary>Destroyed at the end of a frame; it is out of the scene.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Which life this object is in: 0 when made, one more each time a destroyed copy of a template is
    /// handed out again (<see cref="Template.KeptCopies"/>). Code that keeps a reference past a destruction
    /// keeps the life with it; a different life is a different thing.
    /// </summary>
    public int Life { get; private set; }

    /// <summary>On the root of a copy whose template keeps destroyed copies: that template.</summary>
    internal Template? KeptBy { get; set; }

    /// <summary>With <see cref="KeptBy"/>: the copy's components in the order its build added them.</summary>
    internal Component[]? BuiltComponents { get; set; }

    internal bool IsDestroyPending { get; set; }

    internal bool IsBeingDestroyed { get; set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Sets the active flag. Components that become active get <c>OnEnabled</c>, those that become inactive
    /// get <c>OnDisabled</c> and lose their routines, down the whole hierarchy.
    /// </summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
            return;
        ActiveSelf = active;
        Scene.RefreshHierarchy(this);
    }

    /// <summary>Attaches a new component; outside a build it is created (and enabled) at once.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Attaches a new component and runs <paramref name="setup"/> on it before its creation moment.</summary>
    public T AddComponent<T>(Action<T>? setup) where T : Component, new()
    {
        if (IsDestroyed || IsBeingDestroyed)
            throw new InvalidOperationException($"\"{Name}\" is destroyed; it takes no more components.");
        var component = new T();
        component.Attach(this);
        components.Add(component);
        try
        {
            setup?.Invoke(component);
        }
        catch
        {
            // A component whose setup failed never joins the object.
            components.Remove(component);
            throw;
        }
        switch (component)
        {
            case RectBox box:
                rectBox ??= box;
                break;
            case GridLayout layout:
                grid ??= layout;
                break;
            case Canvas own:
                canvas ??= own;
                break;
        }
        Scene.ComponentAdded(component);
        return component;
    }

    /// <summary>The first component of the type on this object, or none.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && components[i].Stage != LifeStage.Destroyed)
                return match;
        }
        return null;
    }

    /// <summary>As <c>GetComponent&lt;RectBox&gt;()</c>, without looking through the components.</summary>
    internal RectBox? Box => rectBox is { Stage: not LifeStage.Destroyed } ? rectBox : rectBox is null ? null : GetComponent<RectBox>();

    /// <summary>As <c>GetComponent&lt;GridLayout&gt;()</c>, without looking through the components.</summary>
    internal GridLayout? Grid => grid is { Stage: not LifeStage.Destroyed } ? grid : grid is null ? null : GetComponent<GridLayout>();

    /// <summary>As <c>GetComponent&lt;Canvas&gt;()</c>, without looking through the components.</summary>
    internal Canvas? OwnCanvas => canvas is { Stage: not LifeStage.Destroyed } ? canvas : canvas is null ? null : GetComponent<Canvas>();

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var component in components)
        {
            if (component is T match && component.Stage != LifeStage.Destroyed)
                found.Add(match);
        }
        return found;
    }

    /// <summary>The first component of the type on this object or below it, depth first; skips inactive objects unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        return FindInChildren<T>(this, includeInactive);
    }

    /// <summary>Every component of the type on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(found, includeInactive);
        return found;
    }

    /// <summary>Adds every component of the type on this object and below it to <paramref name="results"/>, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        Collect(this, results, includeInactive);
    }

    /// <summary>A new child object under this one.</summary>
    public SceneObject CreateChild(string name) => Scene.CreateObject(name, Transform);

    /// <summary>Delivers a click or a submit to the enabled components of this object.</summary>
    public void SendClicked()
    {
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsLive)
                component.Call(Moment.Clicked);
        }
    }

    public override string ToString() => Name;

    /// <summary>Starts a new life as <paramref name="built"/> (the prototype's object) is: flags, tag, layer, local transform.</summary>
    internal void Revive(SceneObject built)
    {
        IsDestroyed = false;
        IsDestroyPending = false;
        IsBeingDestroyed = false;
        Life++;
        ActiveSelf = built.ActiveSelf;
        layer = built.layer;
        Tag = built.Tag;
        Transform.CopyLocal(built.Transform);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    private static T? FindInChildren<T>(SceneObject obj, bool includeInactive) where T : class
    {
        var own = obj.GetComponent<T>();
        if (own is not null)
            return own;
        // Indexed: a foreach over the read-only list would box its enumerator on every object visited.
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!includeInactive && !child.SceneObject.ActiveSelf)
                continue;
            var found = FindInChildren<T>(child.SceneObject, includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static void Collect<T>(SceneObject obj, List<T> results, bool includeInactive) where T : class
    {
        foreach (var component in obj.components)
        {
            if (component is T match && component.Stage != LifeStage.Destroyed)
                results.Add(match);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (includeInactive || children[i].SceneObject.ActiveSelf)
                Collect(children[i].SceneObject, results, includeInactive);
        }
    }
}
