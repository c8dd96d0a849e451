using Microsoft.Playwright;

namespace Deepcast.Server.Tests.WebPage;

/// <summary>
/// Headless Chromium driven through Playwright, using the machine's own chromium (never a downloaded browser).
/// Started once for the tests that share it; the browser and the driver are closed on dispose.
/// </summary>
public sealed class ChromiumFixture : IAsyncLifetime
{
    private IPlaywright? playwright;
    private IBrowser? browser;

    /// <summary>The running browser.</summary>
    public IBrowser Browser => browser ?? throw new InvalidOperationException("the browser is not started");

    /// <inheritdoc />
    public async Task InitializeAsync()
    {
        var executable = FindChromium() ?? throw new InvalidOperationException(
            "No chromium found at /usr/bin/chromium or on PATH; install the Debian package `chromium`.");
        playwright = await Playwright.CreateAsync();
        browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            Timeout = 60_000,
        });
    }

    /// <inheritdoc />
    public async Task DisposeAsync()
    {
        if (browser is not null)
        {
            await browser.CloseAsync();
        }
        playwright?.Dispose();
    }

    private static string? FindChromium()
    {
        if (File.Exists("/usr/bin/chromium"))
        {
            return "/usr/bin/chromium";
        }
        return (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(dir => new[] { Path.Combine(dir, "chromium"), Path.Combine(dir, "chromium-browser") })
            .FirstOrDefault(File.Exists);
    }
}
