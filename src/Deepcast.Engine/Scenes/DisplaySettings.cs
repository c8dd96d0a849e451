namespace Deepcast.Engine.Scenes;

/// <summary>Display settings the game writes and the host applies, plus the screen size the host reports.</summary>
public sealed class DisplaySettings
{
    /// <summary>Frames per second the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether the host keeps the screen from sleeping.</summary>
    public bool KeepScreenOn { get; set; }

    /// <summary>The window's width in pixels, written by the host.</summary>
    public int ScreenWidth { get; set; } = 1080;

    /// <summary>The window's height in pixels, written by the host.</summary>
    public int ScreenHeight { get; set; } = 1920;
}
