using Deepcast.Desktop.Window;
using Raylib_cs;
using PixelBox = Deepcast.Engine.Rendering.PixelBox;

namespace Deepcast.Desktop.Drawing;

/// <summary>
/// The whole play area's picture, kept in a texture between frames: the boxes that changed are drawn anew in
/// it, each cut to its box and cleared there first, and the picture is copied to the screen opaque and pixel
/// for pixel (<see cref="Deepcast.Engine.Rendering.KeptPicturePlan"/> decides which boxes and which part).
/// </summary>
internal sealed class KeptPicture : IDisposable
{
    private readonly PlayAreaTexture texture = new();

    /// <summary>The picture as a framebuffer to copy into.</summary>
    public (uint Framebuffer, int Height) Target => texture.Target;

    /// <summary>Starts drawing the changed boxes into the kept picture.</summary>
    public void Begin(Letterbox viewport) => texture.Begin(viewport, null);

    /// <summary>Limits the drawing into the kept picture to <paramref name="box"/> (window pixels) and clears it there to the background.</summary>
    public static void BeginBox(Letterbox viewport, PixelBox box, Color background)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // The picture's rows are counted from the bottom, as the screen's are.
        Rlgl.Scissor(box.Left - viewport.X, viewport.Height - (box.Bottom - viewport.Y), box.Width, box.Height);
        Raylib.ClearBackground(background);
    }

    /// <summary>Ends a box: what it drew is handed on before the next box cuts elsewhere.</summary>
    public static void EndBox()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Ends drawing into the kept picture, going on into <paramref name="resume"/> when given.</summary>
    public void End(PlayAreaTexture? resume) => texture.End(resume);

    /// <summary>Copies the kept part of the picture (the scissor's) onto the play area of <paramref name="onto"/>.</summary>
    public void Draw(Letterbox viewport, (uint Framebuffer, int Height) onto) => texture.Draw(viewport.Box, onto);

    /// <summary>The whole picture, in its own pixels.</summary>
    public PixelBox Area => texture.Area;

    public void Dispose() => texture.Dispose();
}
