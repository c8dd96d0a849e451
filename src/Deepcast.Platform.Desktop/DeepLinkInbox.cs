using Deepcast.Engine.Logging;
using Deepcast.Game.Platform;

namespace Deepcast.Platform.Desktop;

/// <summary>
/// The deep-link service of this build: links given on the command line or handed over by a second launch
/// are brought here on the main thread, checked against the <see cref="ReferralLinkRule"/>, and raised to
/// the game as they arrived. A refused link is logged and goes no further.
/// </summary>
public sealed class DeepLinkInbox(ReferralLinkRule rule, Log log) : IDeepLinkService
{
    /// <inheritdoc/>
    public event EventHandler<ReceivedLinkEventArgs>? LinkReceived;

    /// <summary>Takes one link; call on the main thread.</summary>
    public void Receive(string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (rule.Refusal(link) is { } reason)
        {
            log.Warning($"A link was ignored because {reason}: {Shown(link)}");
            return;
        }
        log.Info($"Link received: {link}");
        LinkReceived?.Invoke(this, new ReceivedLinkEventArgs(link));
    }

    // A refused link may be anything; the log gets a bounded, single-line view of it.
    private static string Shown(string link)
    {
        var line = link.ReplaceLineEndings(" ");
        return line.Length <= 200 ? $"\"{line}\"" : $"\"{line[..200]}…\"";
    }
}
