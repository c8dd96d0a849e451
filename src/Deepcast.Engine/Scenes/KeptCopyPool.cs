using Deepcast.Engine.Tweens;

namespace Deepcast.Engine.Scenes;

/// <summary>
/// A scene's destroyed copies of the templates that keep them (<see cref="Template.KeptCopies"/>), handed out
/// again by <see cref="Scene.Instantiate"/> in place of a new build: a fresh copy notes the order its build
/// added its components in; once destroyed whole, with its prototype's shape and room left, it waits here; a
/// copy taken back is put back as the prototype has it, objects then components, and the scene creates it
/// again in the order of its first build.
/// </summary>
internal sealed class KeptCopyPool(Scene scene)
{
    private readonly Dictionary<Template, Stack<SceneObject>> kept = [];
    // Copies destroyed in this destroy step that will be kept once the step has swept the scene's lists.
    private readonly List<SceneObject> justKept = [];
    // The copy and prototype being put back, for PartOfCopy.
    private SceneObject? puttingBack;
    private SceneObject? puttingBackFrom;

    /// <summary>
    /// Notes on a fresh copy of a template that keeps copies the order its build added the components in,
    /// so that a later life creates them in the same order. A build that added components outside the copy
    /// is not kept.
    /// </summary>
    public static void RememberBuild(SceneObject root, Template template, List<Component> pendingCreation, int firstAdded)
    {
        var added = new Component[pendingCreation.Count - firstAdded];
        pendingCreation.CopyTo(firstAdded, added, 0, added.Length);
        foreach (var component in added)
        {
            if (!component.SceneObject.Transform.IsChildOf(root.Transform))
                return;
        }
        root.KeptBy = template;
        root.BuiltComponents = added;
    }

    /// <summary>After its destruction: keeps a copy of a template that keeps copies, when it can be put back and there is room.</summary>
    public void ConsiderKeeping(SceneObject root)
    {
        if (root.KeptBy is not { } template || root.BuiltComponents is not { } built)
            return;
        var count = kept.TryGetValue(template, out var copies) ? copies.Count : 0;
        foreach (var waiting in justKept)
        {
            if (waiting.KeptBy == template)
                count++;
        }
        if (scene.HasQuit || count >= template.KeptCopies || !HasBuiltShape(root, template.Prototype, built))
        {
            root.KeptBy = null;
            root.BuiltComponents = null;
            return;
        }
        scene.Ui.Forget(root);
        justKept.Add(root);
    }

    /// <summary>
    /// Whether the copy still has the prototype's shape: the same children with the same names, the same
    /// component kinds in the same order, each of a kind that can be put back, and exactly the components its
    /// build added.
    /// </summary>
    private static bool HasBuiltShape(SceneObject copy, SceneObject prototype, Component[] built)
    {
        if (CountShape(copy, prototype) != built.Length)
            return false;
        foreach (var component in built)
        {
            var owner = component.AttachedObject;
            if (owner is null || !owner.Components.Contains(component) || !owner.Transform.IsChildOf(copy.Transform))
                return false;
        }
        return true;
    }

    /// <summary>The number of components below <paramref name="copy"/> when its shape matches the prototype's; -1 otherwise.</summary>
    private static int CountShape(SceneObject copy, SceneObject prototype)
    {
        var components = copy.Components;
        var builtComponents = prototype.Components;
        var children = copy.Transform.Children;
        var builtChildren = prototype.Transform.Children;
        if (components.Count != builtComponents.Count || children.Count != builtChildren.Count)
            return -1;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].GetType() != builtComponents[i].GetType() || !components[i].CanBePutBack)
                return -1;
        }
        var total = components.Count;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            var builtChild = builtChildren[i].SceneObject;
            if (child.Name != builtChild.Name)
                return -1;
            var below = CountShape(child, builtChild);
            if (below < 0)
                return -1;
            total += below;
        }
        return total;
    }

    /// <summary>
    /// A kept copy of <paramref name="template"/> put back as the prototype has it, objects and components,
    /// named and tagged as a fresh copy, for the scene to create as a new life; none when none is kept. A copy
    /// with a component that could not be put back is dropped and stays destroyed, and the next one is tried.
    /// </summary>
    public SceneObject? TakeBack(Template template)
    {
        if (!kept.TryGetValue(template, out var copies))
            return null;
        while (copies.TryPop(out var copy))
        {
            if (PutBack(copy, template))
                return copy;
        }
        return null;
    }

    private bool PutBack(SceneObject copy, Template template)
    {
        ReviveObjects(copy, template.Prototype);
        try
        {
            // Every component is back in building first, so that a put-back may look at its neighbours.
            PutBackComponents(copy, template.Prototype, revive: true);
            (puttingBack, puttingBackFrom) = (copy, template.Prototype);
            PutBackComponents(copy, template.Prototype, revive: false);
        }
        catch (Exception e)
        {
            scene.Log.Error($"A kept copy of \"{template.Name}\" could not be put back; a new one is built", e);
            MarkDestroyed(copy);
            return false;
        }
        finally
        {
            (puttingBack, puttingBackFrom) = (null, null);
        }
        copy.Name = template.InstanceName;
        copy.Tag = template.Tag;
        return true;
    }

    /// <summary>The part of the copy being put back at the place of <paramref name="builtPart"/> in its prototype.</summary>
    public object? PartOfCopy(object? builtPart)
    {
        if (puttingBack is not { } copy || puttingBackFrom is not { } prototype)
            throw new InvalidOperationException("Parts of a copy are looked up only while it is put back.");
        var builtObject = TweenRunner.ObjectOf(builtPart);
        if (builtObject is null || !builtObject.Transform.IsChildOf(prototype.Transform))
            return builtPart;
        var obj = Follow(builtObject.Transform, prototype.Transform, copy);
        return builtPart switch
        {
            SceneObject => obj,
            Transform => obj.Transform,
            Component component => obj.Components[IndexOf(builtObject.Components, component)],
            _ => builtPart,
        };
    }

    private static SceneObject Follow(Transform built, Transform builtRoot, SceneObject copyRoot) =>
        built == builtRoot ? copyRoot : Follow(built.Parent!, builtRoot, copyRoot).Transform.Children[built.SiblingIndex].SceneObject;

    private static int IndexOf(IReadOnlyList<Component> components, Component component)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] == component)
                return i;
        }
        return -1;
    }

    private static void ReviveObjects(SceneObject copy, SceneObject prototype)
    {
        copy.Revive(prototype);
        var children = copy.Transform.Children;
        var builtChildren = prototype.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            ReviveObjects(children[i].SceneObject, builtChildren[i].SceneObject);
    }

    private static void PutBackComponents(SceneObject copy, SceneObject prototype, bool revive)
    {
        var components = copy.Components;
        var builtComponents = prototype.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (revive)
                components[i].Revive(builtComponents[i]);
            else
                components[i].PutBack(builtComponents[i]);
        }
        var children = copy.Transform.Children;
        var builtChildren = prototype.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            PutBackComponents(children[i].SceneObject, builtChildren[i].SceneObject, revive);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].Stage != LifeStage.Destroyed)
                components[i].MoveTo(LifeStage.Destroyed);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            MarkDestroyed(children[i].SceneObject);
    }

    /// <summary>The copies destroyed in this destroy step join the kept ones; the scene's lists no longer hold them.</summary>
    public void KeepWaiting()
    {
        foreach (var copy in justKept)
        {
            var template = copy.KeptBy!;
            if (!kept.TryGetValue(template, out var copies))
                kept[template] = copies = new Stack<SceneObject>(template.KeptCopies);
            copies.Push(copy);
        }
        justKept.Clear();
    }

    /// <summary>Drops every kept copy (the scene quits).</summary>
    public void Clear() => kept.Clear();
}
