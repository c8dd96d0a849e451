namespace Deepcast.Engine.Rendering;

/// <summary>How a frame is drawn.</summary>
public enum FramePlan
{
    /// <summary>Everything straight onto the screen.</summary>
    Direct,

    /// <summary>
    /// The kept picture is being made, a band of rows a frame: the boxes that changed in the part already
    /// kept and the next band drawn into it, the kept part copied to the screen and the rest drawn straight.
    /// </summary>
    Building,

    /// <summary>Only the boxes that changed since the last frame drawn anew in the kept picture, then the picture copied.</summary>
    Dirty,
}
