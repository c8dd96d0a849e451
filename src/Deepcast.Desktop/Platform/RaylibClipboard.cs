using Deepcast.Game.Platform;
using Raylib_cs;

namespace Deepcast.Desktop.Platform;

/// <summary>The system clipboard through the window library; used on the frame loop's thread, with the window open.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The clipboard needs the game's window.");
        Raylib.SetClipboardText(text);
    }
}
