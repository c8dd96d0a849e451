using Deepcast.Engine.Logging;


namespace Deepcast.Balance.Play;

/// <summary>
/// The game's log for a simulated player: warnings and errors counted by their first line for the report,
/// everything else dropped, so a long run holds no growing log.
/// </summary>
internal sealed class ErrorLines : ILogSink
{
    private readonly Dictionary<string, int> counts = [];

    /// <summary>Each warning or error's first line, with how often it was logged.</summary>
    public IReadOnlyDictionary<string, int> Counts => counts;

    /// <summary>The last few lines, for a failure's message.</summary>
    public IEnumerable<string> Last => counts.Keys.TakeLast(3);

    /// <summary>Lower lines are never made: the game builds some at a cost (request bodies as debug lines).</summary>
    public LogLevel MinimumLevel => LogLevel.Warning;

    public void Write(in LogEntry entry) => Add($"[{entry.Level}] {entry.Message.Split('\n')[0].Trim()}", 1);

    /// <summary>Counts <paramref name="line"/> <paramref name="times"/> more times: a friend's lines go to its player's.</summary>
    public void Add(string line, int times) => counts[line] = counts.GetValueOrDefault(line) + times;
}
