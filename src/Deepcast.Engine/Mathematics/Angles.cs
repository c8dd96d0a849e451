using System.Numerics;

namespace Deepcast.Engine.Mathematics;

/// <summary>
/// Euler angles in degrees. Rotations apply about Z first, then X, then Y, so a 2D turn is the Z angle and
/// a mirror is 180 degrees about Y.
/// </summary>
public static class Angles
{
    private const float DegreesToRadians = MathF.PI / 180f;
    private const float RadiansToDegrees = 180f / MathF.PI;

    /// <summary>The rotation for Euler angles in degrees.</summary>
    public static Quaternion ToQuaternion(Vector3 eulerDegrees) => Quaternion.CreateFromYawPitchRoll(
        eulerDegrees.Y * DegreesToRadians, eulerDegrees.X * DegreesToRadians, eulerDegrees.Z * DegreesToRadians);

    /// <summary>Euler angles in degrees, each in [0, 360), for a rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var r02 = 2f * (q.X * q.Z + q.W * q.Y);
        var r22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
        var r12 = 2f * (q.Y * q.Z - q.W * q.X);
        var r10 = 2f * (q.X * q.Y + q.W * q.Z);
        var r11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
        var sinX = Math.Clamp(-r12, -1f, 1f);
        var x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: Y and Z turn about the same axis, so all of it goes to Y.
            var r00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            var r20 = 2f * (q.X * q.Z - q.W * q.Y);
            y = MathF.Atan2(-r20, r00);
            z = 0f;
        }
        return Normalize(new Vector3(x, y, z) * RadiansToDegrees);
    }

    /// <summary>Each angle brought into [0, 360).</summary>
    public static Vector3 Normalize(Vector3 degrees) => new(Normalize(degrees.X), Normalize(degrees.Y), Normalize(degrees.Z));

    /// <summary>An angle brought into [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        var result = degrees % 360f;
        if (result < 0f)
            result += 360f;
        return result >= 360f ? 0f : result;
    }

    /// <summary>The shortest signed turn in degrees, in (-180, 180], that leads from one angle to another.</summary>
    public static float DeltaAngle(float from, float to)
    {
        var delta = Normalize(to - from);
        return delta > 180f ? delta - 360f : delta;
    }
}
