namespace Deepcast.Game.Platform;

/// <summary>
/// Who this device is: the identity the game signs in with, and the device secret, which proves on every later
/// sign-in that this is the device that signed in first with that id.
/// </summary>
public interface IDeviceInfo
{
    /// <summary>The device's unique identifier, the same on every run.</summary>
    string DeviceId { get; }

    /// <summary>The device model text.</summary>
    string DeviceModel { get; }

    /// <summary>The user-visible device name.</summary>
    string DeviceName { get; }

    /// <summary>The engine's device class: "Unknown", "Handheld", "Console" or "Desktop".</summary>
    string DeviceType { get; }

    /// <summary>The hardware address bytes of each network interface, in the platform's order (empty for none).</summary>
    IReadOnlyList<byte[]> NetworkInterfaceAddresses();

    /// <summary>The device secret kept so far (made by the game, or issued by a server), or none.</summary>
    string? DeviceSecret { get; }

    /// <summary>Keeps the device secret for every later sign-in, replacing the one kept before; it is written before this returns.</summary>
    void KeepDeviceSecret(string secret);
}
