namespace Deepcast.Engine.Ui;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the whole screen, on top of the world; its units are reference pixels.</summary>
    ScreenSpace,

    /// <summary>In the world like a sprite, seen through the camera; its units are world units times its scale.</summary>
    WorldSpace,
}
