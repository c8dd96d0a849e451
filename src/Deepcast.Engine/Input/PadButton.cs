namespace Deepcast.Engine.Input;

/// <summary>The gamepad buttons the game reads, named by their place on a standard pad.</summary>
public enum PadButton
{
    /// <summary>The lower face button (A on most pads).</summary>
    A,

    /// <summary>The right face button (B on most pads).</summary>
    B,

    /// <summary>The menu button right of the middle.</summary>
    Start,

    /// <summary>The direction pad, up.</summary>
    Up,

    /// <summary>The direction pad, down.</summary>
    Down,

    /// <summary>The direction pad, left.</summary>
    Left,

    /// <summary>The direction pad, right.</summary>
    Right,
}
