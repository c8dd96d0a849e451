using System.Numerics;
using Deepcast.Desktop.Window;

namespace Deepcast.Desktop.Drawing;

/// <summary>Whether a drawn rectangle hides the whole play area: upright, and reaching over each of its edges.</summary>
internal static class PlayAreaCover
{
    /// <summary>The rectangle's corners in window pixels (y down): lower left, upper left, upper right, lower right.</summary>
    public static bool Covers(Vector2 lowerLeft, Vector2 upperLeft, Vector2 upperRight, Vector2 lowerRight, Letterbox viewport) =>
        lowerLeft.X == upperLeft.X && upperRight.X == lowerRight.X && upperLeft.Y == upperRight.Y && lowerLeft.Y == lowerRight.Y
        && upperLeft.X <= viewport.X && upperRight.X >= viewport.X + viewport.Width
        && upperLeft.Y <= viewport.Y && lowerLeft.Y >= viewport.Y + viewport.Height;
}
