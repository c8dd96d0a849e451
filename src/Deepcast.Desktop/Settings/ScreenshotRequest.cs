namespace Deepcast.Desktop.Settings;

/// <summary>Save the window's content after drawing frame <see cref="Frame"/> (1 is the first) to <see cref="Path"/>.</summary>
internal sealed record ScreenshotRequest(int Frame, string Path);
