using Deepcast.Engine.Audio;
using Deepcast.Engine.Chance;
using Deepcast.Engine.Input;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Physics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Routines;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Threading;
using Deepcast.Engine.Time;
using Deepcast.Engine.Tweens;
using Deepcast.Engine.Ui;

namespace Deepcast.Engine.Scenes;

/// <summary>
/// Owns the scene objects and runs the frames. Time, chance, the log, the input, the persistent store and
/// the display settings are injected or defaulted here; nothing in the engine reads the wall clock for game time.
/// Its per-scene systems are made with it, in this order: <see cref="Tweens"/>, <see cref="Rendering"/>,
/// <see cref="Ui"/> (which needs the registry, and is the first processor of the input step, so the UI always
/// sees a press before anything the host adds), then <see cref="Audio"/>.
/// </summary>
public sealed class Scene
{
    // The scene this thread is loading, running a frame of or quitting; set and put back by the scene
    // itself, so the switch costs two field writes and no allocation.
    [ThreadStatic]
    private static Scene? running;
    // The scene code outside its frames has made current for its whole flow, awaits included (a test).
    private static readonly AsyncLocal<Scene?> Driven = new();
    private static int made;

    private readonly List<SceneObject> roots = [];
    private readonly List<Component> components = [];
    private readonly List<Component> frameComponents = [];
    private readonly List<Component> afterFrameComponents = [];
    private readonly List<Component> notStarted = [];
    // A component not yet started can start only once it is live: until one becomes live, the first-frame
    // step has nothing to look at (most of those waiting sit on hidden panels and pooled copies).
    private bool startPending;
    private readonly List<Component> pendingCreation = [];
    private readonly List<Component> snapshot = [];
    private readonly List<object> destroyQueue = [];
    private readonly Stack<List<Component>> spareBatches = new();
    private readonly Stack<List<SceneObject>> spareSubtrees = new();
    private readonly TriggerContacts triggers;
    private IInputProcessor[] inputProcessors = [];
    private int buildDepth;
    private bool inFrame;
    private bool anyDestroyed;

    /// <summary>A scene; anything not given gets a test-friendly default (manual clock, seed 0, memory log and store).</summary>
    public Scene(IClock? clock = null, RandomSource? random = null, Log? log = null, IKeyValueStore? store = null)
    {
        Clock = clock ?? new ManualClock();
        Random = random ?? new RandomSource(0);
        Log = log ?? new Log(new MemoryLogSink());
        Store = store ?? new MemoryKeyValueStore();
        Tweens = new TweenRunner(this);
        Rendering = new RenderRegistry(this);
        Ui = new UiInput(this);
        inputProcessors = [Ui];
        Audio = new AudioMixer();
        MainThread = new MainThreadQueue(Log);
        triggers = new TriggerContacts();
        Copies = new KeptCopyPool(this);
        Registry = new SceneRegistry(this);
        Name = $"scene {Interlocked.Increment(ref made)}";
    }

    /// <summary>
    /// The scene whose registry the code running now reads: the one loading, building a copy of a template,
    /// running its frame or quitting on this thread (its input, routines, tweens, work handed over from other
    /// threads and every moment run inside those); outside them, the one made current with <see cref="Enter"/>
    /// or <see cref="EnterAcrossAwaits"/>; none otherwise. Other threads have none, but for the tasks a flow
    /// entered across awaits starts.
    /// </summary>
    public static Scene? Current => running ?? Driven.Value;

    /// <summary>What the scene is called in messages; "scene N" (the Nth scene made) unless set.</summary>
    public string Name { get; set; }

    /// <summary>What this scene holds one of per type, such as the game's managers.</summary>
    public SceneRegistry Registry { get; }

    public IClock Clock { get; }

    public RandomSource Random { get; }

    public Log Log { get; }

    public IKeyValueStore Store { get; }

    /// <summary>The player's input for this frame, filled by the host.</summary>
    public InputState Input { get; } = new();

    public TweenRunner Tweens { get; }

    /// <summary>The live cameras, sprites, lines and canvases that the renderer draws.</summary>
    public RenderRegistry Rendering { get; }

    /// <summary>The UI's part of the input step: layout, pointer hits, clicks and submits.</summary>
    public UiInput Ui { get; }

    /// <summary>The master volume and the device every audio player plays on.</summary>
    public AudioMixer Audio { get; }

    /// <summary>Work handed over from other threads, run in each frame's hand-over step.</summary>
    public MainThreadQueue MainThread { get; }

    public DisplaySettings Display { get; } = new();

    /// <summary>Draws the scene in the render step; none when headless.</summary>
    public ISceneRenderer? Renderer { get; set; }

    /// <summary>The number of frames begun so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// Game time stands still: while set, a frame runs the input step, the hand-over, the first-frame calls,
    /// rendering and destruction as always, but no trigger contacts, and the every-frame and after-frame
    /// calls, routines and tweens only of objects that <see cref="SceneObject.RunsWhilePaused"/>; those get
    /// the frame's real time. A tween without an object stands still too.
    /// </summary>
    public bool IsPaused { get; set; }

    /// <summary>Set by <see cref="RequestQuit"/>: the host ends the game after this frame, as its window's close button does.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game the normal way once the running frame is over.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Set by <see cref="Quit"/>; the host stops running frames.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>The objects without a parent, in their order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal RoutineRunner Routines { get; } = new();

    /// <summary>The destroyed copies of templates kept to be handed out again.</summary>
    internal KeptCopyPool Copies { get; }

    /// <summary>
    /// Makes this scene <see cref="Current"/> on this thread until the returned scope is disposed, for a host
    /// that calls into the scene between its frames; the scene does it itself while it loads, builds a copy,
    /// runs a frame or quits.
    /// </summary>
    public CurrentScene Enter()
    {
        var previous = running;
        running = this;
        return new CurrentScene(previous, acrossAwaits: false);
    }

    /// <summary>
    /// Makes this scene <see cref="Current"/> for the caller's whole flow, across its awaits, until the returned
    /// scope is disposed: for code that drives a scene from outside its frames, like a test. A scene loading
    /// or running its frame on the thread comes first.
    /// </summary>
    public CurrentScene EnterAcrossAwaits()
    {
        var previous = Driven.Value;
        Driven.Value = this;
        return new CurrentScene(previous, acrossAwaits: true);
    }

    internal static void Leave(Scene? previous, bool acrossAwaits)
    {
        if (acrossAwaits)
            Driven.Value = previous;
        else
            running = previous;
    }

    public void AddInputProcessor(IInputProcessor processor)
    {
        ArgumentNullException.ThrowIfNull(processor);
        inputProcessors = [.. inputProcessors, processor];
    }

    public void RemoveInputProcessor(IInputProcessor processor) =>
        inputProcessors = Array.FindAll(inputProcessors, p => !ReferenceEquals(p, processor));

    /// <summary>A new, active, empty object under <paramref name="parent"/> or at the root.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        CheckParent(parent);
        var obj = new SceneObject(this, name, parent?.SceneObject.IsPrototype ?? false);
        obj.Transform.Attach(parent);
        return obj;
    }

    /// <summary>
    /// Builds a fresh object from a template, named "&lt;name&gt;(Clone)" and tagged like the template, under
    /// <paramref name="parent"/> or at the root; or, for a template that keeps destroyed copies, hands out a
    /// kept one put back as the prototype is (<see cref="Template.KeptCopies"/>). Its components get
    /// <c>OnCreated</c>, then <c>OnEnabled</c>, once the whole object is built. A build that fails leaves
    /// nothing behind.
    /// </summary>
    public SceneObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (parent is not null && parent.SceneObject.IsPrototype)
            throw new ArgumentException("An instance cannot go under a template's prototype.", nameof(parent));
        CheckParent(parent);
        using var current = Enter();
        if (template.KeptCopies > 0 && Copies.TakeBack(template) is { } copy)
        {
            BringBack(copy, parent);
            return copy;
        }
        SceneObject? root = null;
        var built = false;
        var firstAdded = pendingCreation.Count;
        buildDepth++;
        try
        {
            root = CreateObject(template.InstanceName, parent);
            root.Tag = template.Tag;
            template.Build(root);
            built = true;
            if (template.KeptCopies > 0)
                KeptCopyPool.RememberBuild(root, template, pendingCreation, firstAdded);
        }
        finally
        {
            if (!built && root is not null)
                DestroyNow(root);
            EndBuild();
        }
        return root;
    }

    /// <summary>
    /// Builds a batch of objects like a scene being loaded: components added inside get <c>OnCreated</c> once
    /// the batch is built, all in the order they were added, then <c>OnEnabled</c> in the same order.
    /// </summary>
    public void Load(Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        using var current = Enter();
        buildDepth++;
        try
        {
            build();
        }
        finally
        {
            EndBuild();
        }
    }

    /// <summary>
    /// Destroys the object and everything below it at the end of the frame. Until then it gets no more
    /// first-frame, every-frame, after-frame or trigger calls.
    /// </summary>
    public void Destroy(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Scene != this)
            throw new ArgumentException("The object belongs to another scene.", nameof(obj));
        if (obj.IsPrototype)
            throw new ArgumentException("A template's prototype is never destroyed.", nameof(obj));
        if (obj.IsDestroyed || obj.IsDestroyPending)
            return;
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys one component at the end of the frame; until then it gets no more frame calls.</summary>
    public void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Scene != this)
            throw new ArgumentException("The component belongs to another scene.", nameof(component));
        if (component.Stage == LifeStage.Destroyed || component.IsDestroyPending)
            return;
        component.IsDestroyPending = true;
        destroyQueue.Add(component);
    }

    /// <summary>Raises <c>OnApplicationQuit</c> on every component, then destroys every object.</summary>
    public void Quit()
    {
        if (HasQuit)
            return;
        HasQuit = true;
        using var current = Enter();
        snapshot.Clear();
        snapshot.AddRange(components);
        foreach (var component in snapshot)
        {
            if (component.IsInPlay)
                component.Call(Moment.ApplicationQuit);
        }
        snapshot.Clear();
        foreach (var root in roots.ToArray())
            DestroyNow(root);
        Copies.Clear();
        Compact();
    }

    /// <summary>
    /// Runs one frame, in this order:
    /// 1. input: the clock ticks, then the input processors run, <see cref="Ui"/> first (it dispatches the
    ///    buttons), then those added, in the order added;
    ///    then the hand-over: the work other threads posted to <see cref="MainThread"/> runs;
    /// 2. first frame: <c>OnFirstFrame</c> for every enabled component on an active object that has not had it,
    ///    including those created during the previous frame;
    /// 3. trigger contacts: colliders that started touching get <c>OnTriggerEntered</c> on both sides;
    /// 4. <c>OnFrame</c>; 5. routines; 6. tweens; 7. <c>OnAfterFrame</c> (3 to 7 kept to what runs while
    ///    paused, see <see cref="IsPaused"/>);
    /// 8. render, through <see cref="Renderer"/>; 9. deferred destruction.
    /// Components created during a frame get their first frame in the next one.
    /// </summary>
    public void RunFrame()
    {
        if (inFrame)
            throw new InvalidOperationException("A frame is already running.");
        if (HasQuit)
            throw new InvalidOperationException("The scene has quit.");
        inFrame = true;
        using var current = Enter();
        try
        {
            Clock.Tick();
            FrameCount++;
            RunInputStep();
            MainThread.RunPosted();
            RunFirstFrameStep();
            if (!IsPaused)
                triggers.Step(this);
            RunMoment(frameComponents, Moment.Frame);
            Routines.Step(FrameCount, Clock.DeltaTime, IsPaused);
            Tweens.Step(FrameCount, Clock.DeltaTime, IsPaused);
            RunMoment(afterFrameComponents, Moment.AfterFrame);
            RunRenderStep();
            RunDestroyStep();
        }
        finally
        {
            inFrame = false;
        }
    }

    public void RunFrames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (var i = 0; i < count; i++)
            RunFrame();
    }

    /// <summary>Runs frames of <paramref name="secondsPerFrame"/> each; needs a <see cref="ManualClock"/>.</summary>
    public void RunFrames(int count, float secondsPerFrame)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var clock = Clock as ManualClock ?? throw new InvalidOperationException("Frames of a chosen length need a manual clock.");
        for (var i = 0; i < count; i++)
        {
            clock.Step(secondsPerFrame);
            RunFrame();
        }
    }

    /// <summary>Runs frames until the condition holds; returns how many ran.</summary>
    /// <exception cref="InvalidOperationException">The condition did not hold within <paramref name="maxFrames"/> frames.</exception>
    public int RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var frames = 0; ; frames++)
        {
            if (condition())
                return frames;
            if (frames == maxFrames)
                throw new InvalidOperationException($"The condition did not hold within {maxFrames} frames.");
            RunFrame();
        }
    }

    /// <summary>The first component of the type in the scene, depth first from the roots.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Adds every component of the type in the scene to <paramref name="results"/>, depth first from the roots.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
            root.GetComponentsInChildren(results, includeInactive);
    }

    internal SceneObject CreatePrototypeRoot(string name, string tag)
    {
        var root = new SceneObject(this, name, isPrototype: true) { Tag = tag };
        root.Transform.Attach(null);
        return root;
    }

    internal void ComponentAdded(Component component)
    {
        if (component.SceneObject.IsPrototype)
            return;
        components.Add(component);
        if (component.HasFrame)
            frameComponents.Add(component);
        if (component.HasAfterFrame)
            afterFrameComponents.Add(component);
        notStarted.Add(component);
        if (component is BoxCollider2D collider)
            triggers.Add(collider);
        if (buildDepth > 0)
        {
            pendingCreation.Add(component);
            return;
        }
        component.MoveTo(LifeStage.Created);
        component.Call(Moment.Created);
        RefreshLive(component);
    }

    /// <summary>Brings every component at and below the object in line with its active state.</summary>
    internal static void RefreshHierarchy(SceneObject obj)
    {
        var objComponents = obj.Components;
        for (var i = 0; i < objComponents.Count; i++)
        {
            var component = objComponents[i];
            RefreshLive(component);
            if (!obj.ActiveInHierarchy)
                component.StopAllRoutines();
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            RefreshHierarchy(children[i].SceneObject);
    }

    /// <summary>Calls <c>OnEnabled</c> or <c>OnDisabled</c> when the component's live state changed.</summary>
    internal static void RefreshLive(Component component)
    {
        if (!component.IsInPlay)
            return;
        var obj = component.SceneObject;
        var live = component.Enabled && !obj.IsBeingDestroyed && obj.ActiveInHierarchy;
        if (live == component.IsLive)
            return;
        component.IsLive = live;
        if (live)
        {
            obj.Scene.startPending = true;
        }
        component.Call(live ? Moment.Enabled : Moment.Disabled);
    }

    /// <summary>Whether the component, its object or a parent is to be destroyed at the end of this frame.</summary>
    internal bool AwaitsDestruction(Component component)
    {
        if (destroyQueue.Count == 0)
            return false;
        if (component.IsDestroyPending)
            return true;
        for (var t = component.SceneObject.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.IsDestroyPending)
                return true;
        }
        return false;
    }

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal int RootIndex(SceneObject obj) => roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    private void CheckParent(Transform? parent)
    {
        if (parent is null)
            return;
        if (parent.SceneObject.Scene != this)
            throw new ArgumentException("The parent belongs to another scene.", nameof(parent));
        if (parent.SceneObject.IsDestroyed)
            throw new ArgumentException($"The parent \"{parent.SceneObject.Name}\" is destroyed.", nameof(parent));
    }

    private void EndBuild()
    {
        buildDepth--;
        if (buildDepth > 0 || pendingCreation.Count == 0)
            return;
        // Creation moments may build more; those make a batch of their own, in a list of their own.
        var batch = spareBatches.Count > 0 ? spareBatches.Pop() : [];
        batch.AddRange(pendingCreation);
        pendingCreation.Clear();
        foreach (var component in batch)
        {
            if (component.Stage != LifeStage.Building)
                continue;
            component.MoveTo(LifeStage.Created);
            component.Call(Moment.Created);
        }
        foreach (var component in batch)
            RefreshLive(component);
        batch.Clear();
        spareBatches.Push(batch);
    }

    /// <summary>A kept copy, put back as its prototype, starts its new life under <paramref name="parent"/>: created and enabled in the order of its first build.</summary>
    private void BringBack(SceneObject copy, Transform? parent)
    {
        buildDepth++;
        try
        {
            copy.Transform.Attach(parent);
            foreach (var component in copy.BuiltComponents!)
                ComponentAdded(component);
        }
        finally
        {
            EndBuild();
        }
    }

    private void RunInputStep()
    {
        foreach (var processor in inputProcessors)
        {
            try
            {
                processor.ProcessInput(this);
            }
            catch (Exception e)
            {
                Log.Error($"Input processor {processor.GetType().Name} failed", e);
            }
        }
    }

    private void RunFirstFrameStep()
    {
        if (!startPending)
        {
            return;
        }
        startPending = false;
        snapshot.Clear();
        snapshot.AddRange(notStarted);
        var started = false;
        foreach (var component in snapshot)
        {
            if (component.Stage != LifeStage.Created || !component.IsLive)
                continue;
            if (AwaitsDestruction(component))
            {
                // Looked at again next frame, as before it was marked.
                startPending = true;
                continue;
            }
            component.MoveTo(LifeStage.Started);
            component.Call(Moment.FirstFrame);
            started = true;
        }
        snapshot.Clear();
        if (started)
            notStarted.RemoveAll(static c => c.Stage is not (LifeStage.Created or LifeStage.Building));
    }

    private void RunMoment(List<Component> list, Moment moment)
    {
        snapshot.Clear();
        snapshot.AddRange(list);
        foreach (var component in snapshot)
        {
            if (component.Stage == LifeStage.Started && component.IsLive && !AwaitsDestruction(component)
                && (!IsPaused || component.SceneObject.RunsWhilePausedInHierarchy))
            {
                component.Call(moment);
            }
        }
        snapshot.Clear();
    }

    private void RunRenderStep()
    {
        if (Renderer is null)
            return;
        try
        {
            Renderer.Render(this);
        }
        catch (Exception e)
        {
            Log.Error($"Renderer {Renderer.GetType().Name} failed", e);
        }
    }

    private void RunDestroyStep()
    {
        // Destruction handlers may destroy more; those go in the same step.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject obj:
                    // One already destroyed here went with its parent and stays listed under it: not kept.
                    var ownDestruction = !obj.IsDestroyed;
                    DestroyNow(obj);
                    if (ownDestruction)
                        Copies.ConsiderKeeping(obj);
                    break;
                case Component component:
                    DestroyNow(component);
                    break;
            }
        }
        destroyQueue.Clear();
        Compact();
        // Only now are the kept copies' old entries gone from the scene's lists: from here they may come back.
        Copies.KeepWaiting();
    }

    private void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed)
            return;
        var doomed = spareSubtrees.Count > 0 ? spareSubtrees.Pop() : [];
        CollectSubtree(root, doomed);
        foreach (var obj in doomed)
            obj.IsBeingDestroyed = true;
        foreach (var obj in doomed)
        {
            var objComponents = obj.Components;
            for (var i = 0; i < objComponents.Count; i++)
                RefreshLive(objComponents[i]);
        }
        foreach (var obj in doomed)
        {
            var objComponents = obj.Components;
            for (var i = 0; i < objComponents.Count; i++)
                EndLife(objComponents[i]);
        }
        foreach (var obj in doomed)
            obj.IsDestroyed = true;
        root.Transform.Detach();
        anyDestroyed = true;
        doomed.Clear();
        spareSubtrees.Push(doomed);
    }

    private void DestroyNow(Component component)
    {
        if (component.Stage == LifeStage.Destroyed)
            return;
        var obj = component.SceneObject;
        if (component.IsLive)
        {
            component.IsLive = false;
            component.Call(Moment.Disabled);
        }
        EndLife(component);
        obj.RemoveComponent(component);
        anyDestroyed = true;
    }

    private static void EndLife(Component component)
    {
        if (component.Stage == LifeStage.Destroyed)
            return;
        component.StopAllRoutines();
        var inPlay = component.IsInPlay;
        component.MoveTo(LifeStage.Destroyed);
        if (inPlay)
            component.Call(Moment.Destroyed);
    }

    private static void CollectSubtree(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            CollectSubtree(children[i].SceneObject, into);
    }

    private void Compact()
    {
        if (!anyDestroyed)
            return;
        anyDestroyed = false;
        components.RemoveAll(static c => c.Stage == LifeStage.Destroyed);
        frameComponents.RemoveAll(static c => c.Stage == LifeStage.Destroyed);
        afterFrameComponents.RemoveAll(static c => c.Stage == LifeStage.Destroyed);
        notStarted.RemoveAll(static c => c.Stage == LifeStage.Destroyed);
        triggers.RemoveDestroyed();
    }
}
