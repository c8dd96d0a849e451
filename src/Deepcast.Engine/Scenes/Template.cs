namespace Deepcast.Engine.Scenes;

/// <summary>
/// A named, tagged recipe for scene objects. <see cref="Scene.Instantiate"/> builds a fresh object named
/// "&lt;name&gt;(Clone)" with the template's tag; <see cref="Prototype"/> is one built copy that code may read
/// (for example a component's settings) and that never enters play.
/// With <see cref="KeptCopies"/> above 0, a scene keeps that many destroyed copies and hands them out again,
/// put back as the prototype is (see <see cref="KeptCopies"/>).
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> build;
    private readonly int keptCopies;
    private SceneObject? prototype;

    /// <param name="build">Fills the new root object: components, values, children (<see cref="SceneObject.CreateChild"/>).</param>
    public Template(string name, string tag, Action<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        Tag = tag;
        InstanceName = name + "(Clone)";
        this.build = build;
    }

    public string Name { get; }

    public string Tag { get; }

    /// <summary>The name every instance gets.</summary>
    public string InstanceName { get; }

    /// <summary>
    /// How many destroyed copies each scene keeps to hand out again; 0 (the default) destroys every copy for
    /// good. A copy is kept only when it still has the prototype's shape (the same children, names and
    /// component kinds, nothing added or removed) and every component kind in it can be put back
    /// (<see cref="Component"/>'s <c>ResetToBuilt</c>). The next <see cref="Scene.Instantiate"/> hands it out
    /// as a new life: objects, transforms and components as the prototype has them, then <c>OnCreated</c> and
    /// <c>OnEnabled</c> as for a fresh copy. The root gets the prototype's local position, rotation and scale,
    /// so a template that keeps copies places its root without looking at a parent. Code that keeps a
    /// reference to a copy past its destruction tells its lives apart with <see cref="SceneObject.Life"/>.
    /// </summary>
    public int KeptCopies
    {
        get => keptCopies;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            keptCopies = value;
        }
    }

    /// <summary>A copy built on first use, kept out of play in a scene of its own.</summary>
    public SceneObject Prototype => prototype ??= BuildPrototype();

    internal void Build(SceneObject root) => build(root);

    private SceneObject BuildPrototype()
    {
        var root = new Scene().CreatePrototypeRoot(Name, Tag);
        build(root);
        return root;
    }
}
