using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Ui;

/// <summary>
/// One opacity for an object and everything below it: the alphas of nested groups multiply, and every image,
/// text, sprite and line below is drawn with the product. What cannot be seen cannot be clicked either.
/// </summary>
public sealed class OpacityGroup : Component
{
    private float alpha = 1f;

    /// <summary>0 (invisible) to 1 (as drawn); values outside are clamped.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <inheritdoc/>
    protected override void ResetToBuilt(Component built) => alpha = ((OpacityGroup)built).alpha;

    /// <summary>
    /// The product of the alphas of the live groups on <paramref name="transform"/>'s object and all its
    /// parents.
    /// </summary>
    public static float EffectiveAlpha(Transform transform)
    {
        var product = 1f;
        for (var t = transform; t is not null; t = t.Parent)
            product *= OwnAlpha(t.SceneObject);
        return product;
    }

    /// <summary>The alpha of the object's own live groups (1 without any).</summary>
    internal static float OwnAlpha(SceneObject obj)
    {
        var product = 1f;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is OpacityGroup { Enabled: true } group)
                product *= group.alpha;
        }
        return product;
    }
}
