using System.Runtime.InteropServices;
using Raylib_cs;
using PixelBox = Deepcast.Engine.Rendering.PixelBox;

namespace Deepcast.Desktop.Drawing;

/// <summary>
/// Copies a rectangle of one framebuffer into another with <c>glBlitFramebuffer</c>, which Mesa's software
/// renderer does as a plain copy of rows when the sizes match (several times quicker than drawing the
/// texture as a quad, which runs the fragment shader for every pixel) and as a scaling otherwise: each pixel
/// into a sharp block when the target is a whole multiple of the source, else filtered smoothly.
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
    /// scaled when the sizes differ. Whatever Raylib has batched is drawn first.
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
        // A whole multiple keeps text's edges sharp with the nearest pixel; any other scale would make uneven blocks.
        var whole = from.Width > 0 && from.Height > 0 && to.Width % from.Width == 0 && to.Height % from.Height == 0 && to.Width / from.Width == to.Height / from.Height;
        // OpenGL counts rows from the bottom.
        blit(from.Left, sourceHeight - from.Bottom, from.Right, sourceHeight - from.Top,
            to.Left, targetHeight - to.Bottom, to.Right, targetHeight - to.Top, ColorBufferBit, whole ? Nearest : Linear);
        Rlgl.BindFramebuffer(ReadFramebuffer, active);
        Rlgl.BindFramebuffer(DrawFramebuffer, active);
    }

    /// <summary>The name of the OpenGL renderer the window was opened on (Mesa's software one says "llvmpipe"); none without one.</summary>
    public static string? RendererName()
    {
        const uint Renderer = 0x1F01;
        var getString = (delegate* unmanaged<uint, byte*>)GetProcAddress("glGetString");
        return getString == null ? null : Marshal.PtrToStringUTF8((nint)getString(Renderer));
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetProcAddress(string name);
}
