using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Platform;

namespace Deepcast.Game.Ui;

/// <summary>
/// Copies the text of a label to the system clipboard and confirms with the toast "Copied!". A clipboard
/// that refuses the text is logged and the toast says that nothing was copied.
/// </summary>
public sealed class ClipboardManager : Component
{
    /// <summary>The toast shown after a copy.</summary>
    public const string CopiedText = "Copied!";

    /// <summary>The toast shown when the clipboard refused the text.</summary>
    public const string FailedText = "Could not copy";

    /// <summary>The system clipboard (a scene value); without one every copy fails.</summary>
    public IClipboard? clipboard;

    /// <summary>Where the confirmation shows (a scene value); without one the copy goes unconfirmed.</summary>
    public IToast? toast;

    /// <summary>Puts the label's current text on the clipboard and shows the toast.</summary>
    public void CopyToClipBoard(TextLabel label)
    {
        ArgumentNullException.ThrowIfNull(label);
        try
        {
            (clipboard ?? throw new InvalidOperationException("No system clipboard is available.")).SetText(label.Text);
        }
        catch (Exception e)
        {
            Scene.Log.Error("The text could not be put on the clipboard", e);
            toast?.Show(FailedText);
            return;
        }

        toast?.Show(CopiedText);
    }
}
