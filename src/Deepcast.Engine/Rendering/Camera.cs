using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Rendering;

/// <summary>
/// An orthographic camera looking at the world's x-y plane. It sees <see cref="OrthographicSize"/> world
/// units above and below its position, and as far to the sides as the screen's width-to-height ratio allows.
/// Screen points are pixels with the origin at the top left and y downwards, like the pointer.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera when a scene has several.</summary>
    public const string MainTag = "MainCamera";

    private float orthographicSize = 5f;

    /// <summary>Half the height of the view in world units; above zero.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The half-height of the view must be above 0.");
            orthographicSize = value;
        }
    }

    /// <summary>The colour behind everything the camera sees.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Width over height of the screen the scene is shown on.</summary>
    public float Aspect => ScreenSize.Y > 0f ? ScreenSize.X / ScreenSize.Y : 1f;

    /// <summary>Half the width of the view in world units.</summary>
    public float HalfWidth => orthographicSize * Aspect;

    /// <summary>The screen size in pixels the host reports for the scene.</summary>
    public Vector2 ScreenSize => new(Scene.Display.ScreenWidth, Scene.Display.ScreenHeight);

    /// <summary>A screen point of the scene's screen in the world, on the plane z = 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screenPoint) => ScreenToWorld(screenPoint, ScreenSize);

    /// <summary>A screen point of a viewport of <paramref name="viewportSize"/> pixels in the world, on z = 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screenPoint, Vector2 viewportSize)
    {
        var unitsPerPixel = UnitsPerPixel(viewportSize);
        var position = Transform.Position;
        return new Vector3(
            position.X + (screenPoint.X - viewportSize.X / 2f) * unitsPerPixel,
            position.Y - (screenPoint.Y - viewportSize.Y / 2f) * unitsPerPixel,
            0f);
    }

    /// <summary>A world point on the scene's screen, in pixels.</summary>
    public Vector2 WorldToScreen(Vector3 worldPoint) => WorldToScreen(worldPoint, ScreenSize);

    /// <summary>A world point on a viewport of <paramref name="viewportSize"/> pixels.</summary>
    public Vector2 WorldToScreen(Vector3 worldPoint, Vector2 viewportSize)
    {
        var pixelsPerUnit = PixelsPerUnit(viewportSize);
        var position = Transform.Position;
        return new Vector2(
            viewportSize.X / 2f + (worldPoint.X - position.X) * pixelsPerUnit,
            viewportSize.Y / 2f - (worldPoint.Y - position.Y) * pixelsPerUnit);
    }

    /// <summary>How many pixels one world unit covers on a viewport of that size.</summary>
    public float PixelsPerUnit(Vector2 viewportSize) => viewportSize.Y / (2f * orthographicSize);

    private float UnitsPerPixel(Vector2 viewportSize) => viewportSize.Y > 0f ? 2f * orthographicSize / viewportSize.Y : 0f;

    /// <inheritdoc/>
    protected override void OnEnabled() => Scene.Rendering.Add(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => Scene.Rendering.Remove(this);
}
