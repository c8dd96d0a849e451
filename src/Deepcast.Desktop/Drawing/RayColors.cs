using Raylib_cs;

namespace Deepcast.Desktop;

/// <summary>Comparing Raylib colours without boxing them (the struct has no equality of its own).</summary>
internal static class RayColors
{
    public static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
}
