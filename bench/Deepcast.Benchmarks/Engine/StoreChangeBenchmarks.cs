using BenchmarkDotNet.Attributes;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Storage;

namespace Deepcast.Benchmarks.Engine;

/// <summary>
/// What one change of the file store costs the thread that makes it, as when a progress change keeps its
/// pending values: the store holds the keys a played game has (music, review, a dozen fish kinds) and
/// the changed text alternates so that every call is a real change. The file is written on the store's
/// background writer, so the figure is the caller's share only; the writer coalesces what piles up.
/// </summary>
[MemoryDiagnoser]
public class StoreChangeBenchmarks
{
    private const string PendingKey = "pendingPrefs";

    private string folder = null!;
    private FileKeyValueStore store = null!;
    private int change;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "deepcast-bench-" + Guid.NewGuid().ToString("N"));
        store = new FileKeyValueStore(folder, new Log(new MemoryLogSink()));
        store.SetInt("music", 1);
        store.SetInt("Reviewed", 1);
        store.SetText("DateInitialized", "2026-12-23 05:00:00");
        for (var i = 0; i < 12; i++)
            store.SetInt("fish" + i, 1);
    }

    [Benchmark]
    public void Change()
    {
        change++;
        store.SetText(PendingKey, (change & 1) == 0
            ? "{\"money\":\"1250\",\"energy\":\"{\\\"value\\\":4}\"}"
            : "{\"money\":\"1300\",\"energy\":\"{\\\"value\\\":3}\"}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var last = store.GetText(PendingKey);
        store.Flush();
        var again = new FileKeyValueStore(folder, new Log(new MemoryLogSink()));
        var kept = again.GetText(PendingKey);
        Directory.Delete(folder, recursive: true);
        if (change == 0 || kept != last)
            throw new InvalidOperationException("The file does not hold the last change: the benchmark measured nothing useful.");
    }
}
