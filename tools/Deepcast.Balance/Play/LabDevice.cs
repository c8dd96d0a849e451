using Deepcast.Game.Platform;

namespace Deepcast.Balance.Play;

/// <summary>A simulated player's device: its identity and the secret the server issues, kept in memory across sittings.</summary>
internal sealed class LabDevice(string deviceId) : IDeviceInfo
{
    public string DeviceId { get; } = deviceId;

    public string DeviceModel => "Balance Lab";

    public string DeviceName => "lab";

    public string DeviceType => "Desktop";

    public string? DeviceSecret { get; private set; }

    public IReadOnlyList<byte[]> NetworkInterfaceAddresses() => [];

    public void KeepDeviceSecret(string secret) => DeviceSecret = secret;
}
