using Deepcast.Server.Hosting;

namespace Deepcast.Server.Tests.Hosting;

/// <summary>The test-only clock of a server process: the system clock moved by what its file holds, read at every reading.</summary>
public sealed class OffsetFileClockTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("deepcast-clock-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("00:03:00", 180)]
    [InlineData("2.00:00:00", 172_800)]
    [InlineData("-01:00:00", -3600)]
    public void The_clock_is_the_system_clock_moved_by_the_file_read_at_each_reading(string? text, double seconds)
    {
        var file = Path.Combine(folder, "offset.txt");
        var clock = new OffsetFileClock(file);
        // Read once before the file says anything, then again after: no restart, no cache.
        Assert.InRange(clock.GetUtcNow() - TimeProvider.System.GetUtcNow(), TimeSpan.FromSeconds(-1), TimeSpan.Zero);
        if (text is not null) File.WriteAllText(file, text);

        var before = TimeProvider.System.GetUtcNow();
        var now = clock.GetUtcNow();
        var after = TimeProvider.System.GetUtcNow();

        var offset = TimeSpan.FromSeconds(seconds);
        Assert.InRange(now, before + offset, after + offset);
    }
}
