using Deepcast.Game.Core;

namespace Deepcast.Game.Ui;

/// <summary>Where any screen shows a short notification: <c>ToastManager.Instance.Show("Copied!")</c>.</summary>
public sealed class ToastManager : Singleton<ToastManager>
{
    /// <summary>Seconds a toast stays, fades included, unless told otherwise.</summary>
    public const float ShortSeconds = 2f;

    /// <summary>The toast drawn over everything (a scene value).</summary>
    public Toast? toast;

    /// <summary>The toast's text, or none while nothing is shown.</summary>
    public string? Showing => toast is { IsShowing: true } shown ? shown.Text : null;

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> (two by default).</summary>
    public void Show(string text, float seconds = ShortSeconds) =>
        (toast ?? throw new InvalidOperationException("The toast manager has no toast.")).Show(text, seconds);
}
