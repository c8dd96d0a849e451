namespace Deepcast.Engine.Logging;

/// <summary>
/// Appends log lines to a file, flushing each line so that a crash keeps what came before it. Once the file
/// has grown to its size cap it becomes the first older file (name.1.log, the older ones moving up and the
/// oldest going), and a new one is begun: the log never takes more than the cap times the files kept.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The size a log file grows to before a new one is begun: 1 MB.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    /// <summary>The files kept, the one being written included.</summary>
    public const int DefaultFiles = 3;

    private readonly long maxBytes;
    private readonly int files;
    private StreamWriter writer;

    public FileLogSink(string path, LogLevel minimumLevel = LogLevel.Debug, long maxBytes = DefaultMaxBytes, int files = DefaultFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(files, 1);
        Path = System.IO.Path.GetFullPath(path);
        MinimumLevel = minimumLevel;
        this.maxBytes = maxBytes;
        this.files = files;
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        writer = Open();
    }

    /// <summary>The file being written.</summary>
    public string Path { get; }

    public LogLevel MinimumLevel { get; }

    /// <summary>The path of the <paramref name="age"/>-th older file: deepcast.log's first is deepcast.1.log.</summary>
    public string OlderPath(int age) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!,
            $"{System.IO.Path.GetFileNameWithoutExtension(Path)}.{age}{System.IO.Path.GetExtension(Path)}");

    public void Write(in LogEntry entry)
    {
        writer.WriteLine(entry.ToString());
        if (writer.BaseStream.Length >= maxBytes)
            Rotate();
    }

    public void Dispose() => writer.Dispose();

    private StreamWriter Open() =>
        new(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };

    private void Rotate()
    {
        writer.Dispose();
        try
        {
            if (files == 1)
            {
                File.Delete(Path);
                return;
            }
            for (var age = files - 1; age >= 1; age--)
            {
                var younger = age == 1 ? Path : OlderPath(age - 1);
                if (File.Exists(younger))
                    File.Move(younger, OlderPath(age), overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be moved is written on; the log goes on either way.
        }
        finally
        {
            writer = Open();
        }
    }
}
