using Deepcast.Engine.Logging;
using Deepcast.Game.Platform;

namespace Deepcast.Platform.Desktop;

/// <summary>
/// The share sheet of this build: the desktop has no share sheet, so the address goes to the clipboard for the
/// player to paste wherever they share, and a toast says so. A clipboard that refuses it is logged and the
/// toast says that nothing was copied.
/// </summary>
public sealed class ClipboardShareSheet(IClipboard? clipboard, Action<string> toast, Log log) : IShareSheet
{
    /// <summary>The toast after the address was copied.</summary>
    public const string SharedText = "Link copied: paste it to your friends!";

    /// <summary>The toast when the clipboard refused the address.</summary>
    public const string FailedText = "Could not copy the link";

    /// <inheritdoc/>
    public void ShareUrl(string url, string subject)
    {
        ArgumentNullException.ThrowIfNull(url);
        try
        {
            (clipboard ?? throw new InvalidOperationException("No system clipboard is available.")).SetText(url);
        }
        catch (Exception e)
        {
            log.Error("The link could not be put on the clipboard for sharing", e);
            toast(FailedText);
            return;
        }
        toast(SharedText);
    }
}
