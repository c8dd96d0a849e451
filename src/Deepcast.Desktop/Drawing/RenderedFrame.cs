using Deepcast.Engine.Rendering;


namespace Deepcast.Desktop.Drawing;

/// <summary>
/// What one frame's drawing cost and did, kept by the renderer for the long-frame report: where its time
/// went on the main thread and how much work it handed to the GPU.
/// </summary>
/// <param name="Milliseconds">The whole drawing, from collecting what is drawn to the frame shown.</param>
/// <param name="IssueMilliseconds">Collecting, sorting and handing quads and texts to Raylib.</param>
/// <param name="PresentMilliseconds">Showing the frame (<c>EndDrawing</c>): finishing the GPU's work and handing the picture to the window (the frame limiter's wait just before it is not counted here, nor in Milliseconds).</param>
/// <param name="AtlasMilliseconds">Taking in a font atlas rasterised in the background (its upload), when one was ready.</param>
/// <param name="StillRedrawn">The still part of the world was drawn anew into its texture.</param>
/// <param name="Uploads">Sprites uploaded to the GPU in this frame.</param>
/// <param name="Quads">Quads, lines and text lines drawn.</param>
/// <param name="FilledPixels">Pixels covered by what was drawn (texts by their lines' boxes), the clear not counted.</param>
/// <param name="Canvases">Screen-space canvases drawn.</param>
/// <param name="WaitMilliseconds">The frame limiter's wait before showing the frame, apart from the drawing.</param>
/// <param name="Plan">Whether the frame was drawn straight onto the screen, from the kept picture while it is made band by band, or only where it changed.</param>
internal readonly record struct RenderedFrame(
    double Milliseconds,
    double IssueMilliseconds,
    double PresentMilliseconds,
    double AtlasMilliseconds,
    bool StillRedrawn,
    int Uploads,
    int Quads,
    double FilledPixels,
    int Canvases,
    FramePlan Plan,
    double WaitMilliseconds);
