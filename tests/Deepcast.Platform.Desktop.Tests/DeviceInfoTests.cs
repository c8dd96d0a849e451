
/*
 * Checks that DataFolderDeviceInfo keeps its id and secret in a folder, by opening a second
 * instance on the folder the first one used and comparing what both report.
 */
namespace Deepcast.Platform.Desktop.Tests;

/// <summary>The desktop device's identity and secret in the data folder.</summary>
public sealed class DeviceInfoTests : IDisposable
{
    /// <summary>
    /// A random name gives each run an unused folder, which the check for a null secret relies on.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "deepcast-device-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_device_id_is_made_once_and_the_secret_is_kept_for_the_user_alone()
    {
        var first = new DataFolderDeviceInfo(folder);
        Assert.Null(first.DeviceSecret);
        Assert.Equal("Desktop", first.DeviceType);
        Assert.False(string.IsNullOrWhiteSpace(first.DeviceModel));

        first.KeepDeviceSecret("secret-1");
        var again = new DataFolderDeviceInfo(folder);

        Assert.Equal(first.DeviceId, again.DeviceId);
        Assert.Equal("secret-1", again.DeviceSecret);
        Assert.NotEqual(first.DeviceId, new DataFolderDeviceInfo(folder + "-other").DeviceId);
        if (!OperatingSystem.IsWindows())
        {
            // Unix file modes are not supported on Windows, so the owner-only check runs
            // elsewhere.
            var mode = File.GetUnixFileMode(Path.Combine(folder, DataFolderDeviceInfo.DeviceSecretFileName));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
        }
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    public void Dispose()
    {
        // Either folder may be absent if the test stopped early, hence the existence check.
        foreach (var path in (string[])[folder, folder + "-other"])
        {
            if (Directory.Exists(path))
                Directory.Delete(path, recursive: true);
        }
    }
}
