namespace Deepcast.Game.Platform;

/// <summary>
/// A component on the ad SDK manager's own scene object that wants the configuration the SDK starts with;
/// the manager calls it whenever it builds its configuration.
/// </summary>
public interface IAdSdkConfigurationListener
{
    /// <summary>The configuration the manager has just built.</summary>
    void OnSdkConfiguration(AdSdkConfiguration configuration);
}
