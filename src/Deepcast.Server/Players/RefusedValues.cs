using Deepcast.Server.Storage;
using Deepcast.Server.Telemetry;

namespace Deepcast.Server.Players;

/// <summary>The progress values an answer names as refused, logged by key and reason.</summary>
public static partial class RefusedValues
{
    /// <summary>
    /// The refused keys with why, or null when none was refused; logged once and counted by key. The values
    /// themselves are the player's and stay out of the log.
    /// </summary>
    public static IReadOnlyDictionary<string, string>? Named(ProgressUpdate update, long playerId, ServerMetrics metrics, ILogger logger)
    {
        if (update.Refused.Count == 0) return null;
        metrics.ValuesRefused(update.Refused);
        if (logger.IsEnabled(LogLevel.Information)) LogRefused(logger, playerId, string.Join("; ", update.Refused.Values));
        return update.Refused;
    }

    [LoggerMessage(Level = LogLevel.Information, SkipEnabledCheck = true, Message = "Refused progress values of player {PlayerId}: {Reasons}")]
    private static partial void LogRefused(ILogger logger, long playerId, string reasons);
}
