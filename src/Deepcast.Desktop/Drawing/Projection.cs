using System.Numerics;
using Deepcast.Desktop.Window;
using Deepcast.Engine.Rendering;

namespace Deepcast.Desktop.Drawing;

/// <summary>
/// Maps engine coordinates to window pixels: the world through the camera, or a screen-space canvas's
/// pixels (origin lower left, y up), both placed in the letterboxed play area.
/// </summary>
internal readonly struct Projection
{
    private readonly Camera? camera;
    private readonly Letterbox viewport;
    private readonly Vector2 viewportSize;
    private readonly Vector3 cameraPosition;
    private readonly float pixelsPerUnit;

    private Projection(Camera? camera, Letterbox viewport)
    {
        this.camera = camera;
        this.viewport = viewport;
        viewportSize = new Vector2(viewport.Width, viewport.Height);
        cameraPosition = camera?.Transform.Position ?? Vector3.Zero;
        pixelsPerUnit = camera?.PixelsPerUnit(viewportSize) ?? 1f;
    }

    /// <summary>The world seen through <paramref name="camera"/>.</summary>
    public static Projection World(Camera camera, Letterbox viewport) => new(camera, viewport);

    /// <summary>Screen-space UI: its world space is play-area pixels with y up.</summary>
    public static Projection Screen(Letterbox viewport) => new(null, viewport);

    /// <summary>Window pixels per world unit (1 for screen-space UI).</summary>
    public float PixelsPerUnit => pixelsPerUnit;

    /// <summary>A point in window pixels (origin top left, y down).</summary>
    public Vector2 Map(Vector3 point)
    {
        if (camera is null)
            return new Vector2(viewport.X + point.X, viewport.Y + viewport.Height - point.Y);
        return new Vector2(
            viewport.X + viewportSize.X / 2f + (point.X - cameraPosition.X) * pixelsPerUnit,
            viewport.Y + viewportSize.Y / 2f - (point.Y - cameraPosition.Y) * pixelsPerUnit);
    }
}
