/*
 * Checks the disk cache of drawn pictures, first through ArtCache alone, then through SceneArt and
 * a whole SceneWorld. The writer and the reader are separate objects, so only the file at FilePath
 * carries the pictures from one to the other. The ArtCache tests share one log sink between both,
 * which tells a silent miss from a reported one. xUnit makes a new instance for each test, so each
 * has its own temporary folder, removed by Dispose.
 */
using System.Security.Cryptography;
using Deepcast.Engine.Logging;
using Deepcast.Game.Scene;
using Deepcast.Game.Scene.Art;

namespace Deepcast.Game.Tests.Scene;

public sealed class ArtCacheTests : IDisposable
{
    private static readonly string[] Names = ["Dot", "Bar"];

    private readonly string folder = Directory.CreateTempSubdirectory("deepcast-art-cache-").FullName;
    private readonly MemoryLogSink sink = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The "cache" subfolder does not exist when a test starts, so a write has to create it first.
    /// </summary>
    private string FilePath => Path.Combine(folder, "cache", "art.bin");

    private ArtCache Cache() => new(FilePath, new Log(sink));

    /// <summary>
    /// Built anew on each call, so the expected values are never the arrays that were handed to
    /// Write. Each array needs width x height x 4 bytes: 4 for 1 x 1 and 24 for 2 x 3, where the
    /// values run 0, 7, 14 up to 161.
    /// </summary>
    private static (int Width, int Height, byte[] Rgba)[] Pictures() =>
    [
        (1, 1, [1, 2, 3, 4]),
        (2, 3, Enumerable.Range(0, 24).Select(i => (byte)(i * 7)).ToArray()),
    ];

    [Fact]
    public void WrittenPicturesAreReadBackAsTheyWere()
    {
        Cache().Write(Names, Pictures());

        var read = Cache().TryRead(Names);

        Assert.NotNull(read);
        Assert.Equal(Pictures().Select(p => (p.Width, p.Height)), read.Select(p => (p.Width, p.Height)));
        Assert.Equal(Pictures().Select(p => p.Rgba), read.Select(p => p.Rgba));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void AMissingFileIsNoCacheAndNothingToReport()
    {
        Assert.Null(Cache().TryRead(Names));
        Assert.Empty(sink.Entries);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("one byte changed")]
    [InlineData("another build")]
    [InlineData("other pictures")]
    [InlineData("garbage")]
    [InlineData("empty")]
    public void AFileThatCannotBeUsedIsIgnoredAndSaidSo(string damage)
    {
        Cache().Write(Names, Pictures());
        var file = File.ReadAllBytes(FilePath);
        var names = Names;
        switch (damage)
        {
            case "cut short":
                // Five bytes fewer cut into the 32 bytes of hash that end the file.
                file = file[..^5];
                break;
            case "one byte changed":
                // Flips a single bit in the middle and leaves the stored hash as it was.
                file[file.Length / 2] ^= 0x10;
                break;
            case "another build":
                // A well-formed file with its own hash, from a build with another stamp.
                file[20] ^= 0xFF;
                // Hashed again over everything but the last 32 bytes; otherwise this case would
                // only repeat the changed byte and say nothing about the stamp.
                SHA256.HashData(file.AsSpan(0, file.Length - 32)).CopyTo(file.AsSpan(file.Length - 32));
                break;
            case "other pictures":
                // The file stays intact and only the order asked for differs. Pictures come back
                // by position, so accepting it would give out Dot's picture as Bar's.
                names = ["Bar", "Dot"];
                break;
            case "garbage":
                file = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
                break;
            default:
                file = [];
                break;
        }

        File.WriteAllBytes(FilePath, file);

        Assert.Null(Cache().TryRead(names));
        Assert.True(sink.Contains(LogLevel.Info, "drawn anew"), damage);
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsReportedAndLeavesNothingBehind()
    {
        // The cache's folder is taken by a file: nothing can be written under it.
        File.WriteAllText(Path.Combine(folder, "cache"), "not a folder");

        // Has to return without throwing; the failure may show only in the log.
        Cache().Write(Names, Pictures());

        Assert.True(sink.Contains(LogLevel.Warning, "could not be written"));
        Assert.Null(Cache().TryRead(Names));
    }

    [Fact]
    public async Task TheSceneDrawsItsPicturesOnceAndReadsThemBackOnTheNextStart()
    {
        var drawn = SceneArt.Draw(Cache());
        // Draw alone writes nothing. The file appears through SaveToCache, which must be awaited
        // before looking for it.
        Assert.False(File.Exists(FilePath));
        await drawn.SaveToCache();
        Assert.True(File.Exists(FilePath));

        var read = SceneArt.Draw(Cache());

        foreach (var (first, again) in new[] { (drawn.BoxPanel, read.BoxPanel), (drawn.Sky, read.Sky), (drawn.LockedFish, read.LockedFish) })
        {
            Assert.Equal((first.Width, first.Height, first.PixelsPerUnit), (again.Width, again.Height, again.PixelsPerUnit));
            Assert.Equal(first.Pixels, again.Pixels);
        }

        // Read from the file, there is nothing to keep again.
        File.Delete(FilePath);
        // The task is complete on return, so no write is still running that could bring the
        // deleted file back after the next check.
        Assert.True(read.SaveToCache().IsCompleted);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void AGameClosedRightAfterItsFirstFrameStillLeavesTheCacheForItsNextStart()
    {
        using (var first = new SceneWorld(artCacheFile: FilePath))
        {
            first.Frame();
            Assert.False(File.Exists(FilePath));
            // The file is not there after one frame, so closing the world has to see the write
            // through before the using block ends.
            first.Scene.Quit();
        }

        Assert.True(File.Exists(FilePath));
        using var next = new SceneWorld(artCacheFile: FilePath);
        Assert.DoesNotContain(next.Logs.Entries, e => e.Message.Contains("Art cache", StringComparison.Ordinal));
        Assert.Contains(next.Game.Art.BoxPanel.Pixels, b => b != 0);
    }
}
