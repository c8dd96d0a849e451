using System.Numerics;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Physics;

/// <summary>
/// A box in the object's x-y plane that detects contacts. Two colliders meet when both are enabled on
/// active objects, at least one is a trigger, each one's mask holds the other's layer, and their boxes
/// overlap (touching counts). On the frame they start to meet, both objects' components get
/// <c>OnTriggerEntered</c>.
/// </summary>
public sealed class BoxCollider2D : Component
{
    /// <summary>Width and height in the object's own units, before its scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The box's centre relative to the object's position, in its own units.</summary>
    public Vector2 Offset { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>The layers this collider meets, one bit per layer; every layer unless set.</summary>
    public int LayerMask { get; set; } = -1;

    internal int Id { get; set; }

    /// <summary>Whether this collider's mask lets it meet an object on <paramref name="layer"/>.</summary>
    public bool Meets(int layer) => (LayerMask & (1 << layer)) != 0;

    /// <summary>The world-space box around the collider (its rotated corners included).</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds()
    {
        var half = Size / 2f;
        var transform = Transform;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (var corner = 0; corner < 4; corner++)
        {
            var local = Offset + new Vector2((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y);
            var world = transform.LocalToWorld(new Vector3(local, 0f));
            var point = new Vector2(world.X, world.Y);
            min = Vector2.Min(min, point);
            max = Vector2.Max(max, point);
        }
        return (min, max);
    }
}
