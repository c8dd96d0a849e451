namespace Deepcast.Server.Storage;

/// <summary>A sign-in of a known device without its device secret; the store changed nothing for it.</summary>
public sealed class DeviceSecretRefusedException() : Exception("the device secret is missing or wrong")
{
}
