using System.ComponentModel;
using System.Diagnostics;
using Deepcast.Game.Platform;

namespace Deepcast.Platform.Desktop;

/// <summary>
/// Hands an address to the desktop's opener (xdg-open, open on macOS, the shell's default on Windows). The
/// opener is started directly with the address as its one argument, never through a shell, and only http and
/// https addresses are handed on.
/// </summary>
public sealed class DesktopBrowser : IBrowser
{
    /// <inheritdoc/>
    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return false;
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo("explorer.exe")
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        start.UseShellExecute = false;
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Win32Exception)
        {
            return false;
        }
    }
}
