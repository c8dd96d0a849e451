namespace Deepcast.Desktop.Settings;

/// <summary>
/// Keeps one running game per data folder: an exclusively opened lock file inside the folder, held for the
/// life of the process. The operating system drops the lock when the process ends, even after a crash, so
/// a stale file never blocks the next start.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string FileName = "deepcast.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Creates the folder if needed and takes its lock; none when another game holds it.</summary>
    /// <exception cref="IOException">The folder cannot be made or its lock file written (a read-only disk, a file in the way).</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or its lock file may not be written by this user.</exception>
    public static DataFolderLock? TryAcquire(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            stream.Write(pid);
            stream.Flush();
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (HeldByAnother(e))
        {
            return null;
        }
    }

    // The lock is taken without waiting, so a holder makes it fail with "would block" (errno 11 on Linux, 35 on
    // macOS) or, on Windows, a sharing or lock violation. Any other failure is the folder's own: a read-only
    // disk is no other game.
    private static bool HeldByAnother(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <inheritdoc/>
    public void Dispose() => stream.Dispose();
}
