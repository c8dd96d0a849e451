using System.Numerics;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Rendering;

/// <summary>
/// Carries several points of one object's space into the world in a single walk up its transforms, the
/// same way <see cref="Transform.LocalToWorld"/> carries one: drawing needs four corners per picture, and
/// one walk instead of four keeps a frame of hundreds of fish cheap.
/// </summary>
public static class WorldPoints
{
    /// <summary>Replaces each point of <paramref name="points"/>, given in <paramref name="transform"/>'s space, by its world position.</summary>
    public static void FromLocal(Transform transform, Span<Vector3> points)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var position = t.LocalPosition;
            var rotation = t.LocalRotation;
            var scale = t.LocalScale;
            for (var i = 0; i < points.Length; i++)
                points[i] = position + Vector3.Transform(points[i] * scale, rotation);
        }
    }
}
