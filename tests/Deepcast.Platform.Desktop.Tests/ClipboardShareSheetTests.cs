/*
 * Checks that ClipboardShareSheet copies a shared address and reports the outcome in one toast,
 * with an error logged only on failure. Each test passes in a fake clipboard, collects toasts in a
 * list and reads errors from a memory log.
 */
using Deepcast.Engine.Logging;
using Deepcast.Game.Platform;

namespace Deepcast.Platform.Desktop.Tests;

public sealed class ClipboardShareSheetTests
{
    private sealed class Clipboard(Exception? refusal = null) : IClipboard
    {
        public string? Text { get; private set; }

        /// <summary>
        /// The throw comes before the assignment, so a refused text leaves Text as it was.
        /// </summary>
        public void SetText(string text) => Text = refusal is null ? text : throw refusal;
    }

    [Fact]
    public void Sharing_puts_the_address_on_the_clipboard_and_says_so()
    {
        var clipboard = new Clipboard();
        var toasts = new List<string>();
        var logs = new MemoryLogSink();

        new ClipboardShareSheet(clipboard, toasts.Add, new Log(logs)).ShareUrl("https://deepcast.example/r/abc", "");

        Assert.Equal("https://deepcast.example/r/abc", clipboard.Text);
        Assert.Equal([ClipboardShareSheet.SharedText], toasts);
        Assert.Empty(logs.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clipboard_that_refuses_or_is_missing_is_logged_and_the_toast_says_nothing_was_copied(bool present)
    {
        var toasts = new List<string>();
        var logs = new MemoryLogSink();
        // Null stands for a missing clipboard. Both cases must end in the same toast and one
        // error, with no exception leaving ShareUrl.
        var clipboard = present ? new Clipboard(new InvalidOperationException("xsel is gone")) : null;

        new ClipboardShareSheet(clipboard, toasts.Add, new Log(logs)).ShareUrl("https://deepcast.example/r/abc", "");

        Assert.Equal([ClipboardShareSheet.FailedText], toasts);
        Assert.Single(logs.Messages(LogLevel.Error));
    }
}
