/*
 * Tolerant comparisons for tests that fail through Assert.Fail with both values in the message.
 * Vectors are judged by the distance between them, so the tolerance bounds the combined error of
 * the three axes, while angles are judged axis by axis through DeltaAngle.
 */
using System.Numerics;

namespace Deepcast.Engine.Tests.Support;

public static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual}");
    }

    public static void Equal(float expected, float actual, float tolerance = 1e-4f)
    {
        if (MathF.Abs(expected - actual) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual}");
    }

    /// <summary>Equal as angles: 0 and 360 are the same.</summary>
    public static void Angles(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        for (var axis = 0; axis < 3; axis++)
        {
            var delta = Engine.Mathematics.Angles.DeltaAngle(expected[axis], actual[axis]);
            if (MathF.Abs(delta) > tolerance)
                Assert.Fail($"Expected angles {expected}, got {actual}");
        }
    }
}
