using Deepcast.Desktop.Settings;
using Raylib_cs;

namespace Deepcast.Desktop.Window;

/// <summary>
/// Saves chosen frames as PNG images from inside the window, read from the frame just drawn before it is
/// shown, so a capture never catches half a frame or another window.
/// </summary>
internal sealed class FrameCapture(IReadOnlyList<ScreenshotRequest> requests)
{
    /// <summary>Saves the current frame if <paramref name="frame"/> was asked for; call after drawing, before showing.</summary>
    public void AfterDrawing(long frame)
    {
        for (var i = 0; i < requests.Count; i++)
        {
            var request = requests[i];
            if (request.Frame != frame)
                continue;
            var folder = Path.GetDirectoryName(request.Path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, request.Path))
                    Console.Error.WriteLine($"deepcast: could not save frame {frame} to {request.Path}");
                else
                    Console.WriteLine($"deepcast: saved frame {frame} to {request.Path}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
