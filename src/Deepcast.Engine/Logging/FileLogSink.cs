namespace Deepcast.Engine;

/// <summary>Appends log lines to a file, flushing each line so that a crash keeps what came before it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogEntry entry) => writer.WriteLine(entry.ToString());

    public void Dispose() => writer.Dispose();
}
