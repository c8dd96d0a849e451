using System.Numerics;
using Deepcast.Engine.Mathematics;

namespace Deepcast.Engine.Scenes;

/// <summary>
/// Where a scene object is: local position, rotation (Euler angles in degrees, see <see cref="Angles"/>) and
/// scale relative to its parent, the world values derived from them, and the ordered children.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Vector3 localEulerAngles;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject sceneObject) => SceneObject = sceneObject;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    /// <summary>The children in their order (the order they were added unless moved).</summary>
    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>The position in the world.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.LocalToWorld(localPosition);
        set => localPosition = InParentSpace(value);
    }

    /// <summary>
    /// A world point in the space <see cref="LocalPosition"/> is measured in (the parent's; the world's at the
    /// root): where this transform's local position would put it at <paramref name="point"/>.
    /// </summary>
    public Vector3 InParentSpace(Vector3 point) => Parent is null ? point : Parent.WorldToLocal(point);

    /// <summary>The rotation relative to the parent in degrees, each angle kept in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => localEulerAngles;
        set
        {
            localEulerAngles = Angles.Normalize(value);
            localRotation = Angles.ToQuaternion(localEulerAngles);
        }
    }

    /// <summary>The rotation in the world in degrees, each angle in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Parent is null ? localEulerAngles : Angles.ToEuler(Rotation);
        set => Rotation = Angles.ToQuaternion(value);
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            localEulerAngles = Angles.ToEuler(localRotation);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Concatenate(localRotation, Parent.Rotation);
        set
        {
            if (Parent is null)
                LocalRotation = value;
            else
                LocalRotation = Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>The product of the scales up to the root, ignoring the skew that rotated parents can add.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    /// <summary>The index among the parent's children (or among the scene's root objects).</summary>
    public int SiblingIndex => Parent is null ? SceneObject.Scene.RootIndex(SceneObject) : Parent.children.IndexOf(this);

    /// <summary>A point given in this transform's space, in the world.</summary>
    public Vector3 LocalToWorld(Vector3 point)
    {
        var inParent = localPosition + Vector3.Transform(point * localScale, localRotation);
        return Parent is null ? inParent : Parent.LocalToWorld(inParent);
    }

    /// <summary>A world point in this transform's space; an axis scaled to zero maps to 0.</summary>
    public Vector3 WorldToLocal(Vector3 point)
    {
        var inParent = InParentSpace(point);
        var unrotated = Vector3.Transform(inParent - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Divide(unrotated.X, localScale.X), Divide(unrotated.Y, localScale.Y), Divide(unrotated.Z, localScale.Z));
    }

    /// <summary>Whether this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (none: to the scene root), as its last child.
    /// With <paramref name="keepWorldPosition"/> the world position, rotation and scale stay as they were;
    /// otherwise the local values stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
            return;
        var scene = SceneObject.Scene;
        if (SceneObject.IsDestroyed)
            throw new InvalidOperationException($"\"{SceneObject.Name}\" is destroyed.");
        if (parent is not null)
        {
            if (parent.SceneObject.Scene != scene)
                throw new ArgumentException("The parent belongs to another scene.", nameof(parent));
            if (parent.SceneObject.IsDestroyed)
                throw new ArgumentException($"The parent \"{parent.SceneObject.Name}\" is destroyed.", nameof(parent));
            if (parent.SceneObject.IsPrototype != SceneObject.IsPrototype)
                throw new ArgumentException("A template's prototype and objects in play cannot be parented to each other.", nameof(parent));
            if (parent.IsChildOf(this))
                throw new ArgumentException($"\"{parent.SceneObject.Name}\" lies below \"{SceneObject.Name}\"; it cannot become its parent.", nameof(parent));
        }
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        Detach();
        Attach(parent);
        if (keepWorldPosition)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        Scene.RefreshHierarchy(SceneObject);
    }

    /// <summary>Moves this transform to another place among its siblings (clamped to the ends).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            SceneObject.Scene.MoveRoot(SceneObject, index);
            return;
        }
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    /// <summary>Takes the local position, rotation and scale of <paramref name="other"/>.</summary>
    internal void CopyLocal(Transform other)
    {
        localPosition = other.localPosition;
        localEulerAngles = other.localEulerAngles;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }

    internal void Attach(Transform? parent)
    {
        Parent = parent;
        if (parent is null)
            SceneObject.Scene.AddRoot(SceneObject);
        else
            parent.children.Add(this);
    }

    internal void Detach()
    {
        if (Parent is null)
            SceneObject.Scene.RemoveRoot(SceneObject);
        else
            Parent.children.Remove(this);
        Parent = null;
    }

    private static float Divide(float value, float by) => by == 0f ? 0f : value / by;
}
