using Deepcast.Game.Platform;

namespace Deepcast.Game.Tests.Net.Support;

/// <summary>A device that keeps its identity and secret in memory: one instance is one device across runs.</summary>
internal sealed class MemoryDevice : IDeviceInfo
{
    public string DeviceId { get; init; } = "test-" + Guid.NewGuid().ToString("N");

    public string DeviceModel { get; init; } = "Test Bench 3";

    public string DeviceName { get; init; } = "bench-ü";

    public string DeviceType => "Desktop";

    public IReadOnlyList<byte[]> Interfaces { get; init; } = [[0x3C, 0x5A, 0xB4, 0x00, 0x11, 0x22]];

    public string? DeviceSecret { get; private set; }

    public IReadOnlyList<byte[]> NetworkInterfaceAddresses() => Interfaces;

    public void KeepDeviceSecret(string secret) => DeviceSecret = secret;
}
