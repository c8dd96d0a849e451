namespace Deepcast.Game.Platform;

/// <summary>The platform's short notification: one line of text shown for a moment over the game.</summary>
public interface IToast
{
    /// <summary>The text on screen now, or none while nothing is shown.</summary>
    string? Showing { get; }

    /// <summary>Shows <paramref name="text"/> for the platform's short moment, in place of any text showing.</summary>
    void Show(string text);
}
