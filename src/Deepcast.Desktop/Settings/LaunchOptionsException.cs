namespace Deepcast.Desktop.Settings;

/// <summary>A flag, an environment variable or the settings file holds something the game cannot use: a line for each.</summary>
internal sealed class LaunchOptionsException(IEnumerable<string> failures) : Exception(string.Join(Environment.NewLine, failures))
{
    public LaunchOptionsException(string failure)
        : this([failure])
    {
    }

    /// <summary>What is wrong, one line each, naming the setting.</summary>
    public IReadOnlyList<string> Failures { get; } = [.. failures];
}
