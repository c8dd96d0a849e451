namespace Deepcast.Game.Platform;

/// <summary>Opens an address in the desktop's browser.</summary>
public interface IBrowser
{
    /// <summary>Opens <paramref name="url"/>, an absolute http or https address; false when no browser could be started.</summary>
    bool Open(string url);
}
