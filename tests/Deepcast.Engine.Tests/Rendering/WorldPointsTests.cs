/*
 * Compares the batch conversion of local points to world space with converting them one at a time
 * through the transform, using a parent and child whose rotations, uneven scales and mirroring
 * make a wrong order of steps visible.
 */
using System.Numerics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Tests.Support;

namespace Deepcast.Engine.Tests.Rendering;

public sealed class WorldPointsTests
{
    [Fact]
    public void Points_carried_in_one_walk_land_where_each_would_alone()
    {
        var scene = new TestScene().Scene;
        var root = scene.CreateObject("root");
        root.Transform.Position = new Vector3(3f, -2f, 1f);
        root.Transform.LocalEulerAngles = new Vector3(0f, 180f, 30f);
        root.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        var child = root.CreateChild("child");
        child.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        child.Transform.LocalEulerAngles = new Vector3(0f, 0f, -75f);
        child.Transform.LocalScale = new Vector3(-1f, 3f, 1f);
        Vector3[] local = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0.5f, -2f, 0f), new(-3f, 4f, 1f)];
        // FromLocal overwrites the array it is given, so it gets a copy and the local points stay
        // available for the comparison.
        var points = local.ToArray();

        WorldPoints.FromLocal(child.Transform, points);

        for (var i = 0; i < local.Length; i++)
            Approx.Equal(child.Transform.LocalToWorld(local[i]), points[i]);
    }
}
