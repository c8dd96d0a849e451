namespace Deepcast.Engine;

/// <summary>
/// A named, tagged recipe for scene objects. <see cref="Scene.Instantiate"/> builds a fresh object named
/// "&lt;name&gt;(Clone)" with the template's tag; <see cref="Prototype"/> is one built copy that code may read
/// (for example a component's settings) and that never enters play.
/// </summary>
public sealed class Template
{
    readonly Action<SceneObject> build;
    SceneObject? prototype;

    /// <param name="build">Fills the new root object: components, values, children (<see cref="SceneObject.CreateChild"/>).</param>
    public Template(string name, string tag, Action<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        Tag = tag;
        this.build = build;
    }

    public string Name { get; }

    public string Tag { get; }

    /// <summary>The name every instance gets.</summary>
    public string InstanceName => Name + "(Clone)";

    /// <summary>A copy built on first use, kept out of play in a scene of its own.</summary>
    public SceneObject Prototype => prototype ??= BuildPrototype();

    internal void Build(SceneObject root) => build(root);

    SceneObject BuildPrototype()
    {
        var root = new Scene().CreatePrototypeRoot(Name, Tag);
        build(root);
        return root;
    }
}
