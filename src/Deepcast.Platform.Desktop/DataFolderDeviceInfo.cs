using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Text;
using Deepcast.Engine.Storage;
using Deepcast.Game.Platform;

namespace Deepcast.Platform.Desktop;

/// <summary>
/// The desktop's device information. The device id is generated once and kept in the data folder; the device
/// secret is kept beside it in a file only the user can read. The model comes from the machine's firmware
/// description where the system offers one, the name is the machine name, the class is "Desktop".
/// </summary>
public sealed class DataFolderDeviceInfo : IDeviceInfo
{
    /// <summary>The file of the device id in the data folder.</summary>
    public const string DeviceIdFileName = "device-id";

    /// <summary>The file of the device secret in the data folder.</summary>
    public const string DeviceSecretFileName = "device-secret";

    private readonly string folder;

    /// <summary>Reads, or on the first run creates, the device id in <paramref name="dataFolder"/>.</summary>
    public DataFolderDeviceInfo(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        folder = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(folder);
        DeviceId = ReadOrCreateId();
        DeviceModel = ReadModel();
        DeviceName = Environment.MachineName;
        DeviceSecret = ReadText(DeviceSecretFileName);
    }

    /// <inheritdoc/>
    public string DeviceId { get; }

    /// <inheritdoc/>
    public string DeviceModel { get; }

    /// <inheritdoc/>
    public string DeviceName { get; }

    /// <inheritdoc/>
    public string DeviceType => "Desktop";

    /// <inheritdoc/>
    public string? DeviceSecret { get; private set; }

    /// <inheritdoc/>
    public IReadOnlyList<byte[]> NetworkInterfaceAddresses()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Select(i => i.GetPhysicalAddress().GetAddressBytes()).ToArray();
        }
        catch (NetworkInformationException)
        {
            return [];
        }
    }

    /// <inheritdoc/>
    public void KeepDeviceSecret(string secret)
    {
        ArgumentException.ThrowIfNullOrEmpty(secret);
        WriteReplacing(DeviceSecretFileName, secret);
        DeviceSecret = secret;
    }

    private string ReadOrCreateId()
    {
        if (ReadText(DeviceIdFileName) is { } known)
            return known;
        var id = Guid.NewGuid().ToString("N");
        WriteReplacing(DeviceIdFileName, id);
        return id;
    }

    private string? ReadText(string name)
    {
        var path = Path.Combine(folder, name);
        if (!File.Exists(path))
            return null;
        var text = File.ReadAllText(path, Encoding.UTF8).Trim();
        return text.Length > 0 ? text : null;
    }

    /// <summary>Replaces the file whole, readable by the user only.</summary>
    private void WriteReplacing(string name, string text) =>
        AtomicFile.Replace(Path.Combine(folder, name), Encoding.UTF8.GetBytes(text), UnixFileMode.UserRead | UnixFileMode.UserWrite);

    private static string ReadModel()
    {
        foreach (var path in (string[])["/sys/class/dmi/id/product_name", "/sys/devices/virtual/dmi/id/product_name"])
        {
            try
            {
                if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } model)
                    return model;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not every system lets a user read its firmware description; the OS name serves then.
            }
        }
        return RuntimeInformation.OSDescription;
    }
}
