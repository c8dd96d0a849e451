using EngineColor = Deepcast.Engine.Mathematics.Color;
using RayColor = Raylib_cs.Color;

namespace Deepcast.Desktop.Drawing;

/// <summary>The engine's colours as Raylib draws them, and Raylib colours packed for comparing without boxing.</summary>
internal static class RayColors
{
    public static RayColor ToRay(EngineColor color, float alpha)
    {
        var (r, g, b, _) = color.ToBytes();
        var a = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
        return new RayColor(r, g, b, a);
    }

    public static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>The colour as one RGBA number (the struct has no equality of its own).</summary>
    public static uint Pack(RayColor color) => (uint)(color.R | color.G << 8 | color.B << 16 | color.A << 24);
}
