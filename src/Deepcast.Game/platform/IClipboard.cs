namespace Deepcast.Game.Platform;

/// <summary>The system clipboard, as far as the game uses it: putting a text there.</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; fails when the system refuses it.</summary>
    void SetText(string text);
}
