using System.Runtime.InteropServices;
using Raylib_cs;
using PixelBox = Deepcast.Engine.Rendering.PixelBox;

namespace Deepcast.Desktop.Drawing;

/// <summary>
/// Copies a rectangle of one framebuffer into another with <c>glBlitFramebuffer</c>, which Mesa's software
/// renderer does as a plain copy of rows when the sizes match (several times quicker than drawing the
/// texture as a quad, which runs the fragment shader for every pixel) and as a filtered scaling otherwise.
/// Framebuffer 0 is the window's; boxes are in each framebuffer's pixels, y down, and the two framebuffers
/// keep their rows the same way up, as the window and Raylib's render textures do.
/// </summary>
internal static unsafe partial class FramebufferCopy
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;
    private const int Nearest = 0x2600, Linear = 0x2601;

    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blit;

    /// <summary>
    /// Copies <paramref name="from"/> of framebuffer <paramref name="source"/> (of height <paramref name="sourceHeight"/>)
    /// onto <paramref name="to"/> of framebuffer <paramref name="target"/> (of height <paramref name="targetHeight"/>),
    /// scaled smoothly when the sizes differ. Whatever Raylib has batched is drawn first.
    /// </summary>
    public static void Copy(uint source, int sourceHeight, PixelBox from, uint target, int targetHeight, PixelBox to)
    {
        if (blit == null)
        {
            // OpenGL 3.0 and later have it, and Raylib's desktop build asks for 3.3.
            blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)GetProcAddress("glBlitFramebuffer");
            if (blit == null)
                throw new InvalidOperationException("The OpenGL driver has no glBlitFramebuffer.");
        }
        Rlgl.DrawRenderBatchActive();
        // Drawing goes on into whatever was being drawn into.
        var active = Rlgl.GetActiveFramebuffer();
        Rlgl.BindFramebuffer(ReadFramebuffer, source);
        Rlgl.BindFramebuffer(DrawFramebuffer, target);
        var scaled = from.Width != to.Width || from.Height != to.Height;
        // OpenGL counts rows from the bottom.
        blit(from.Left, sourceHeight - from.Bottom, from.Right, sourceHeight - from.Top,
            to.Left, targetHeight - to.Bottom, to.Right, targetHeight - to.Top, ColorBufferBit, scaled ? Linear : Nearest);
        Rlgl.BindFramebuffer(ReadFramebuffer, active);
        Rlgl.BindFramebuffer(DrawFramebuffer, active);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetProcAddress(string name);
}
