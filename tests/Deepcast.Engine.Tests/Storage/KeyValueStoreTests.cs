/*
 * Tests the key-value stores, above all the one that keeps its state in a JSON file written by a
 * background writer. A change shows in memory at once, while the file follows later, so tests call
 * WaitUntilWritten or Flush before they look at it. Opening a second store on the same folder
 * stands for a restart and shows what really reached the disk. Stores opened here share one log
 * sink, and Dispose waits for their writers before the folder is removed.
 */
using Deepcast.Engine.Logging;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Tests.Support;

namespace Deepcast.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly MemoryLogSink logSink = new();
    private readonly List<FileKeyValueStore> opened = [];

    public void Dispose()
    {
        // No writer may still be at work when the folder goes.
        foreach (var store in opened)
        {
            // The hook goes first, so that a write starting from here on is not held up by a
            // test's semaphore while this waits for it.
            store.WriteStarting = null;
            store.WaitUntilWritten();
        }
        folder.Dispose();
    }

    /// <summary>
    /// File stores are opened through here so that Dispose knows them. Opening also reads the file
    /// and deals with a corrupt or unfinished one, so some tests call this for that effect alone.
    /// </summary>
    private FileKeyValueStore Open()
    {
        var store = new FileKeyValueStore(folder.Path, new Log(logSink));
        opened.Add(store);
        return store;
    }

    private string StorePath => folder.File(FileKeyValueStore.DefaultFileName);

    public static TheoryData<string> Stores => new() { "memory", "file" };

    /// <summary>
    /// The tests that take a kind hold both stores to the same behaviour.
    /// </summary>
    private IKeyValueStore Make(string kind) => kind == "memory" ? new MemoryKeyValueStore() : Open();

    [Theory]
    [MemberData(nameof(Stores))]
    public void Integers_and_texts_are_kept_by_key_and_a_key_holds_one_value(string kind)
    {
        var store = Make(kind);
        Assert.False(store.HasKey("music"));
        Assert.Equal(1, store.GetInt("music", 1));
        // Stores 0 while the default asked for is 1, so a stored zero cannot be mistaken for a
        // missing key.
        store.SetInt("music", 0);
        store.SetText("DateInitialized", "2026-12-23 05:00");
        Assert.Equal(0, store.GetInt("music", 1));
        Assert.Equal("2026-12-23 05:00", store.GetText("DateInitialized"));

        // Integers and texts share one set of keys: setting a text drops the integer, and GetInt
        // falls back to its default of 7.
        store.SetText("music", "on");
        Assert.Equal(7, store.GetInt("music", 7));
        Assert.Equal("on", store.GetText("music"));

        store.DeleteKey("music");
        Assert.False(store.HasKey("music"));
        Assert.Equal("none", store.GetText("music", "none"));
    }

    [Fact]
    public void Every_change_reaches_the_file_and_a_new_store_reads_it_back()
    {
        var store = Open();
        store.SetInt("Reviewed", 1);
        store.SetInt("tuna", 1);
        store.SetText("DateInitialized", "ünïcode \"quoted\"");
        store.DeleteKey("tuna");
        // Flush returns true only when the file holds the current state, so the second store can
        // be opened right after it.
        Assert.True(store.Flush());

        var again = Open();
        Assert.Equal(1, again.GetInt("Reviewed"));
        Assert.False(again.HasKey("tuna"));
        Assert.Equal("ünïcode \"quoted\"", again.GetText("DateInitialized"));
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_nothing_is_logged()
    {
        var store = Open();
        Assert.False(store.HasKey("anything"));
        Assert.Empty(logSink.Entries);
        // Opening and reading do not create the file; only a change does.
        Assert.False(File.Exists(StorePath));
    }

    /// <summary>
    /// Being valid JSON is not enough. A list at the root, a number given as text or as a fraction,
    /// an unknown section and a null text are refused just like JSON that is cut short.
    /// </summary>
    public static TheoryData<string> CorruptContents => new()
    {
        "{\"integers\":{\"music\":1",
        "",
        "not json at all",
        "[1,2,3]",
        "{\"integers\":{\"music\":\"one\"}}",
        "{\"integers\":{\"music\":1.5}}",
        "{\"colours\":{}}",
        "{\"texts\":{\"a\":null}}",
    };

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void A_corrupt_file_is_kept_aside_reported_and_the_store_starts_empty(string contents)
    {
        File.WriteAllText(StorePath, contents);

        var store = Open();
        Assert.False(store.HasKey("music"));
        // The file is moved and not copied: its exact contents are under the new name and the
        // store's own path is free.
        Assert.Equal(contents, File.ReadAllText(StorePath + ".corrupt-1"));
        Assert.False(File.Exists(StorePath));
        Assert.True(logSink.Contains(LogLevel.Error, "cannot be read"));
        Assert.True(logSink.Contains(LogLevel.Error, ".corrupt-1"));

        // The store stays usable after the bad file, and its next write produces one that can be
        // read.
        store.SetInt("music", 1);
        store.Flush();
        Assert.Equal(1, Open().GetInt("music"));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_replace_the_first_one_kept_aside()
    {
        File.WriteAllText(StorePath, "first");
        // Opening moves the first file to .corrupt-1, so the second is written to a free path and
        // has to take the next number.
        Open();
        File.WriteAllText(StorePath, "second");
        Open();
        Assert.Equal("first", File.ReadAllText(StorePath + ".corrupt-1"));
        Assert.Equal("second", File.ReadAllText(StorePath + ".corrupt-2"));
    }

    [Fact]
    public void A_write_cut_short_before_its_rename_leaves_the_last_complete_state()
    {
        var store = Open();
        store.SetInt("sound", 1);
        store.Flush();
        // A crash mid-write leaves a partial temp file beside the intact store file.
        File.WriteAllText(StorePath + ".tmp", "{\"integers\":{\"sou");

        // The partial temp file is thrown away and not taken for newer data. Opening removes it
        // and logs a warning, and the value comes from the store file.
        var again = Open();
        Assert.Equal(1, again.GetInt("sound"));
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.True(logSink.Contains(LogLevel.Warning, "unfinished write"));
    }

    [Fact]
    public void The_store_file_is_always_complete_json_after_each_change()
    {
        var store = Open();
        for (var i = 0; i < 20; i++)
        {
            store.SetInt("key" + i, i);
            // Waiting after each change makes the file hold exactly the keys set so far: i + 1 of
            // them, since each round adds a new one.
            store.WaitUntilWritten();
            using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(StorePath));
            Assert.Equal(i + 1, document.RootElement.GetProperty("integers").EnumerateObject().Count());
        }
    }

    [Fact]
    public void A_failed_write_is_logged_keeps_the_value_in_memory_and_goes_out_with_the_next_write()
    {
        var store = Open();
        // A folder where the temp file should go makes the write fail.
        Directory.CreateDirectory(StorePath + ".tmp");
        // The failure happens on the writer, so SetInt does not throw; it shows only in the log,
        // and the value can still be read from memory.
        store.SetInt("sound", 0);
        Assert.Equal(0, store.GetInt("sound", 1));
        store.WaitUntilWritten();
        Assert.True(logSink.Contains(LogLevel.Error, "could not write"));
        Assert.False(File.Exists(StorePath));

        Directory.Delete(StorePath + ".tmp");
        // A write holds the whole state and not just the latest change, so this one carries
        // "sound" to the file as well.
        store.SetInt("music", 1);
        store.WaitUntilWritten();
        var again = Open();
        Assert.Equal(0, again.GetInt("sound", 1));
        Assert.Equal(1, again.GetInt("music"));
    }

    [Fact]
    public void Many_changes_in_one_frame_while_the_writer_runs_end_in_a_file_with_every_last_value()
    {
        var store = Open();
        // The memory store gets the same changes and serves as the model for what the file must
        // hold.
        var expected = new MemoryKeyValueStore();
        foreach (var target in (IKeyValueStore[])[store, expected])
        {
            for (var i = 0; i < 2000; i++)
            {
                // The 25 fish keys are overwritten again and again, and every seventh round
                // deletes one that is set again three rounds later: i = 1995 deletes fish23 and i
                // = 1998 sets it. A change lost or applied out of order would leave a wrong last
                // value.
                target.SetInt("fish" + i % 25, i);
                target.SetText("pendingPrefs", $"{{\"money\":\"{i}\"}}");
                if (i % 7 == 0)
                    target.DeleteKey("fish" + (i + 3) % 25);
            }
        }

        Assert.True(store.Flush());
        var again = Open();
        // Sorted, because the order in which a store lists its keys is not part of the comparison.
        Assert.Equal(expected.Keys.Order(), again.Keys.Order());
        foreach (var key in expected.Keys)
        {
            // Each key is read as both kinds. The one that holds a text must give the default of
            // -1 in both stores, so a value of the wrong kind would show.
            Assert.Equal(expected.GetInt(key, -1), again.GetInt(key, -1));
            Assert.Equal(expected.GetText(key, "none"), again.GetText(key, "none"));
        }
        Assert.Equal("{\"money\":\"1999\"}", again.GetText("pendingPrefs"));
    }

    [Fact]
    public void A_null_key_or_text_is_refused()
    {
        var store = new MemoryKeyValueStore();
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.SetText("a", null!));
    }

    /// <summary>A store whose writer waits at the start of each write until the test lets it go.</summary>
    private (FileKeyValueStore Store, SemaphoreSlim Started, SemaphoreSlim Go) OpenHeld()
    {
        var store = Open();
        var started = new SemaphoreSlim(0);
        var go = new SemaphoreSlim(0);
        // Started counts the writes that have begun, and each one then uses up one permit from Go.
        // Started is released before the wait, so a test can tell that a write is in flight while
        // it is still held. The time limit turns a forgotten permit into a failure and not a hang.
        store.WriteStarting = () =>
        {
            started.Release();
            Assert.True(go.Wait(TimeSpan.FromSeconds(30)), "the test never let the writer go");
        };
        return (store, started, go);
    }

    [Fact]
    public void A_burst_of_changes_made_while_a_write_is_in_flight_ends_in_one_write_of_the_latest_state()
    {
        var (store, started, go) = OpenHeld();
        store.SetInt("money", 0);
        // Makes sure the first write has begun with money at 0 before the burst; otherwise the
        // changes could join that write and the count would differ.
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));

        // Reads see every change at once while the file still waits for its first write.
        for (var i = 1; i <= 100; i++)
        {
            store.SetInt("money", i);
            Assert.Equal(i, store.GetInt("money"));
        }
        store.SetText("pendingPrefs", "{\"money\":\"100\"}");
        store.DeleteKey("gone");
        Assert.False(File.Exists(StorePath));

        // One permit is for the held write and one for the single write that must cover the 102
        // later calls. More writes than that would find no permit.
        go.Release(2);
        Assert.True(store.Flush());
        Assert.Equal(2, store.Writes);
        var again = Open();
        Assert.Equal(100, again.GetInt("money"));
        Assert.Equal("{\"money\":\"100\"}", again.GetText("pendingPrefs"));
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    [Fact]
    public async Task Flush_waits_until_the_file_holds_the_last_change()
    {
        var (store, started, go) = OpenHeld();
        store.SetInt("money", 5);
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        store.SetInt("money", 6);

        // Flush blocks its caller, so it runs on another thread while this one keeps the writer
        // held.
        var flushing = Task.Run(store.Flush);
        // Gives a Flush that does not wait 200 ms to return and be caught. A correct one is still
        // blocked, so the delay ends first.
        await Task.WhenAny(flushing, Task.Delay(TimeSpan.FromMilliseconds(200)));
        Assert.False(flushing.IsCompleted, "Flush returned while a write was held");
        // Lets through the held write of 5 and the one of 6 that follows it.
        go.Release(2);
        Assert.True(await flushing.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(6, Open().GetInt("money"));
    }

    [Fact]
    public void Flush_tries_a_failed_write_again_and_says_whether_the_file_is_current()
    {
        var store = Open();
        // A folder at the temp path makes writes fail until it is deleted.
        Directory.CreateDirectory(StorePath + ".tmp");
        store.SetInt("sound", 0);
        Assert.False(store.Flush());
        Assert.False(File.Exists(StorePath));

        Directory.Delete(StorePath + ".tmp");
        // No value has changed since the failure, so Flush itself has to notice that the file is
        // behind and write again.
        Assert.True(store.Flush());
        Assert.Equal(0, Open().GetInt("sound", 1));
    }

    [Fact]
    public void A_crash_after_the_writer_finished_finds_the_last_state_without_a_flush()
    {
        var store = Open();
        for (var i = 0; i < 300; i++)
            store.SetText("pendingPrefs", "{\"money\":\"" + i + "\"}");
        store.DeleteKey("pendingPrefs");
        store.SetInt("music", 0);
        // The process dies here: nothing quits or flushes, the writer has simply done its work.
        store.WaitUntilWritten();

        var afterRestart = Open();
        Assert.False(afterRestart.HasKey("pendingPrefs"));
        Assert.Equal(0, afterRestart.GetInt("music", 1));
        // The sink also hears the reopened store, so this shows that the restart found no
        // unfinished or corrupt file.
        Assert.Empty(logSink.Entries);
    }

    [Fact]
    public async Task A_reader_of_the_file_never_finds_it_torn_while_changes_are_written()
    {
        const int VersionsToSee = 50;
        var store = Open();
        store.SetInt("money", 0);
        // The file must exist before the reader starts, because reading a missing file would
        // throw.
        store.WaitUntilWritten();
        using var stop = new CancellationTokenSource();
        // Both threads use this set, so it is only touched under its lock while the reader runs. A
        // state of the file is known by the length of its text.
        var seen = new HashSet<int>();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // A file caught halfway through a write would fail to parse here, or break one of
                // the checks on its content.
                using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(StorePath));
                Assert.Equal(0, document.RootElement.GetProperty("integers").GetProperty("money").GetInt32());
                var text = document.RootElement.GetProperty("texts").TryGetProperty("pendingPrefs", out var value) ? value.GetString()! : "";
                Assert.All(text, c => Assert.Equal('x', c));
                lock (seen)
                    seen.Add(text.Length);
            }
        });

        // The writer goes on until the reader has met the file in many states, so reads and writes overlap
        // however the threads are scheduled.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var length = 0;
        while (true)
        {
            lock (seen)
            {
                if (seen.Count >= VersionsToSee)
                    break;
            }
            // Before the stop, the reader can only end by an exception. Leaving the loop lets the
            // await below report it, where going on would end in the time limit.
            if (reader.IsCompleted)
                break;
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(1), $"the reader met the file in fewer than {VersionsToSee} states within a minute of writes");
            // The length goes up by one each round and wraps at 4000, so nearly every write gives
            // a state that can be told from the one before.
            store.SetText("pendingPrefs", new string('x', ++length % 4000));
            // Without the wait, quick changes would be merged into fewer writes and the reader
            // would meet fewer states.
            store.WaitUntilWritten();
        }
        store.SetText("pendingPrefs", new string('x', 2000));
        Assert.True(store.Flush());
        // The reader loops until it is cancelled, so this has to come before the await, which also
        // rethrows a failed check from the reader.
        stop.Cancel();
        await reader;
        Assert.Equal(2000, Open().GetText("pendingPrefs").Length);
    }
}
