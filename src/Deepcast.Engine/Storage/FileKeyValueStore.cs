using System.Text.Json;
using Deepcast.Engine.Logging;

namespace Deepcast.Engine.Storage;

/// <summary>
/// The persistent key-value store: one JSON file in a folder, replaced atomically after every change (see
/// <see cref="AtomicFile"/>: a temp file flushed to disk and renamed over the old one), so a crash leaves either
/// the old or the new file, never a half-written one. Reads see a change at once; the file is written on a
/// background writer, so a change costs its caller no disk wait and no copy: it only marks the store changed,
/// and the writer copies the state when it takes it. A burst of changes coalesces: at most one write is in
/// flight and the next one takes the latest state. <see cref="Flush"/> waits until the file is
/// current. A failed write is logged and the state goes out with the next change. A missing file is an empty
/// store. A file that cannot be read is moved aside (kept, never deleted), the log says so, and the store
/// starts empty.
/// </summary>
public sealed class FileKeyValueStore : MemoryKeyValueStore
{
    public const string DefaultFileName = "store.json";
    private const string IntegersSection = "integers";
    private const string TextsSection = "texts";

    private static readonly WaitCallback RunWriter = static store => ((FileKeyValueStore)store!).WriteWaiting();

    private readonly Log log;
    private readonly object gate = new();
    // Changed since the writer last took the state.
    private bool dirty;
    private bool writing;
    private bool lastWriteFailed;

    /// <summary>Runs on the writer before each write; tests hold the writer here.</summary>
    internal Action? WriteStarting;

    /// <summary>The writes that reached the file.</summary>
    internal int Writes { get; private set; }

    public FileKeyValueStore(string folder, Log log, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        this.log = log;
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), fileName);
        Load();
    }

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    private string TempPath => AtomicFile.TemporaryPath(FilePath);

    private protected override void Changed()
    {
        lock (gate)
        {
            dirty = true;
            if (writing)
                return;
            writing = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(RunWriter, this);
    }

    /// <summary>
    /// Waits until the file holds every change made so far; a state whose write failed is tried once more.
    /// Called from the thread that makes the changes, as the host does at quit.
    /// </summary>
    /// <returns>False when the file could not be brought up to date (the log says why).</returns>
    public bool Flush()
    {
        WaitUntilWritten();
        lock (gate)
        {
            if (!lastWriteFailed)
                return true;
        }
        Changed();
        WaitUntilWritten();
        lock (gate)
            return !lastWriteFailed;
    }

    /// <summary>Waits until the writer has nothing left to write, without trying a failed write again.</summary>
    internal void WaitUntilWritten()
    {
        lock (gate)
        {
            while (writing)
                Monitor.Wait(gate);
        }
    }

    private void WriteWaiting()
    {
        while (true)
        {
            lock (gate)
            {
                if (!dirty)
                {
                    writing = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                dirty = false;
            }
            // Taken after the flag is cleared: a change made meanwhile marks the store again and is written next.
            var state = Snapshot();
            WriteStarting?.Invoke();
            var written = Write(state);
            lock (gate)
            {
                lastWriteFailed = !written;
                if (written)
                    Writes++;
            }
        }
    }

    private void Load()
    {
        if (File.Exists(TempPath))
        {
            // A write was cut short before its rename: the store file still holds the last complete state.
            log.Warning($"Key-value store: removing the unfinished write {TempPath}");
            TryDelete(TempPath);
        }
        if (!File.Exists(FilePath))
            return;
        try
        {
            Replace(Parse(File.ReadAllBytes(FilePath)));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            var aside = MoveAside();
            log.Error(aside is null
                ? $"Key-value store: {FilePath} cannot be read ({e.Message}) and could not be moved aside; starting with an empty store"
                : $"Key-value store: {FilePath} cannot be read ({e.Message}); kept it as {aside} and started with an empty store");
        }
    }

    private static List<KeyValuePair<string, StoredValue>> Parse(byte[] bytes)
    {
        var values = new List<KeyValuePair<string, StoredValue>>();
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the file is not a JSON object");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not (IntegersSection or TextsSection))
                throw new FormatException($"unknown section \"{section.Name}\"");
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"\"{section.Name}\" is not an object");
            foreach (var entry in section.Value.EnumerateObject())
            {
                var value = section.Name == IntegersSection
                    ? StoredValue.Of(entry.Value.GetInt32())
                    : StoredValue.Of(entry.Value.GetString() ?? throw new FormatException($"\"{entry.Name}\" is null"));
                values.Add(new(entry.Name, value));
            }
        }
        return values;
    }

    private string? MoveAside()
    {
        for (var n = 1; ; n++)
        {
            var aside = $"{FilePath}.corrupt-{n}";
            if (File.Exists(aside))
                continue;
            try
            {
                File.Move(FilePath, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    private bool Write(KeyValuePair<string, StoredValue>[] state)
    {
        try
        {
            AtomicFile.Replace(FilePath, stream =>
            {
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                WriteJson(writer, state);
            });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory and goes out with the next write that succeeds.
            log.Error($"Key-value store: could not write {FilePath}", e);
            return false;
        }
    }

    private static void WriteJson(Utf8JsonWriter writer, KeyValuePair<string, StoredValue>[] state)
    {
        writer.WriteStartObject();
        writer.WriteStartObject(IntegersSection);
        foreach (var (key, value) in state)
        {
            if (!value.IsText)
                writer.WriteNumber(key, value.Integer);
        }
        writer.WriteEndObject();
        writer.WriteStartObject(TextsSection);
        foreach (var (key, value) in state)
        {
            if (value.IsText)
                writer.WriteString(key, value.Text);
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Key-value store: could not remove {path}", e);
        }
    }
}
