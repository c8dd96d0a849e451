namespace Deepcast.Engine.Storage;

/// <summary>
/// Reads a file whole, and replaces one whole or not at all: the new content goes to a temp file beside it (its path and
/// <c>.tmp</c>, made afresh), which is flushed to disk and then renamed over the old file. A crash or a failed
/// write leaves the old file as it was; a failure removes the temp file it made and reaches the caller.
/// </summary>
public static class AtomicFile
{
    /// <summary>Where a replacement of <paramref name="path"/> is written before its rename.</summary>
    public static string TemporaryPath(string path) => path + ".tmp";

    /// <summary>The whole content of <paramref name="path"/>, or none when there is no such file.</summary>
    public static byte[]? ReadOrNone(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>Makes the folder a file at <paramref name="path"/> goes in, with the folders above it, where they are missing.</summary>
    public static void MakeFolderOf(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>.</summary>
    /// <param name="unixMode">On Unix, the mode the new file gets (from its creation on); the default mode when none.</param>
    public static void Replace(string path, byte[] bytes, UnixFileMode? unixMode = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Replace(path, stream => stream.Write(bytes), unixMode);
    }

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> writes to the stream it is given.</summary>
    /// <param name="unixMode">On Unix, the mode the new file gets (from its creation on); the default mode when none.</param>
    public static void Replace(string path, Action<Stream> write, UnixFileMode? unixMode = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        var temporary = TemporaryPath(path);
        // A temp file left by an earlier run goes first, so the new one is made afresh: opened as it was, it would
        // keep its own mode while the content went in, and were it a link the content would go where it points.
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (unixMode is { } createMode && !OperatingSystem.IsWindows())
            options.UnixCreateMode = createMode;
        var created = false;
        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                created = true;
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            // Exactly the mode asked for: the process's umask may have narrowed the creation mode.
            if (unixMode is { } mode && !OperatingSystem.IsWindows())
                File.SetUnixFileMode(temporary, mode);
            File.Move(temporary, path, overwrite: true);
        }
        catch when (created)
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string temporary)
    {
        try
        {
            File.Delete(temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whatever is left is never read as the file: a later replacement writes over it.
        }
    }
}
