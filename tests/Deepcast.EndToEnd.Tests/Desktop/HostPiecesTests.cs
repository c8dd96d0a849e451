/*
 * Checks the small parts of the desktop host by calling them directly, with no window opened and
 * no game process started. Geometry tests feed window sizes to Letterbox.Fit, and the drawing-size
 * tests pass its result on to RaylibSceneRenderer.DrawnArea with a pixel budget. The lock, font
 * and frame-time-file tests work on real files under fresh temporary names, so they need no order
 * among themselves and share no state. Expected values are worked out by hand and stand in the
 * data rows or the asserts.
 */
using Deepcast.Desktop.Drawing;
using Deepcast.Desktop.Settings;
using Deepcast.Desktop.Window;

namespace Deepcast.EndToEnd.Tests.Desktop;

/// <summary>The host's pieces that need no window: the letterbox, the data-folder lock, the font search, frame times.</summary>
public sealed class HostPiecesTests
{
    /// <summary>
    /// The scale is the smaller of width/540 and height/960, and fractions of a pixel are dropped.
    /// For 1920x1080 it is 1.125, so the width 607.5 becomes 607 and the left bar (1920 - 607) / 2
    /// = 656.5 becomes 656. The 541 row loses its half-pixel bar the same way, and a window with no
    /// width gives an all-zero box instead of a division error.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(800, 960, 130, 0, 540, 960)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1920, 1080, 656, 0, 607, 1080)]
    [InlineData(541, 960, 0, 0, 540, 960)]
    [InlineData(0, 960, 0, 0, 0, 0)]
    public void The_play_area_is_the_largest_centred_portrait_rectangle(int windowWidth, int windowHeight, int x, int y, int width, int height)
    {
        Assert.Equal(new Letterbox(x, y, width, height), Letterbox.Fit(windowWidth, windowHeight, 540, 960));
    }

    [Fact]
    public void Window_points_are_given_to_the_game_relative_to_the_play_area()
    {
        // An 800 wide window leaves 130 at the left of a 540 wide play area at scale 1, so x 400
        // becomes 270.
        var box = Letterbox.Fit(800, 960, 540, 960);

        Assert.Equal((270f, 480f), box.ToPlayArea(400f, 480f));
        // Points on the bars are not clamped: window x 0 comes out as -130, which lets the
        // receiver tell that it lies outside.
        Assert.Equal((-130f, 0f), box.ToPlayArea(0f, 0f));
    }

    /// <summary>
    /// A null result means that another holder has the folder, and disposing the holder frees it.
    /// The second attempt comes from the same process, so the lock must also exclude callers within
    /// one process.
    /// </summary>
    [Fact]
    public void One_game_holds_a_data_folder_until_it_lets_go()
    {
        // The "data" folder does not exist yet, so TryAcquire has to create it before it can lock
        // anything.
        var folder = Path.Combine(Directory.CreateTempSubdirectory("deepcast-lock-").FullName, "data");
        using (var first = DataFolderLock.TryAcquire(folder))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryAcquire(folder));
        }
        using var again = DataFolderLock.TryAcquire(folder);
        Assert.NotNull(again);
    }

    /// <summary>Ways a data folder cannot be used; each spoils a fresh folder and gives the data folder to try.</summary>
    public static TheoryData<string, Func<string, string>> UnusableFolders => new()
    {
        // Fails to open with an I/O error of its own, as a read-only disk does: that is no other game.
        { "a lock file that points at itself", folder => Spoiled(folder, () => File.CreateSymbolicLink(Path.Combine(folder, DataFolderLock.FileName), DataFolderLock.FileName)) },
        { "a folder in the lock file's place", folder => Spoiled(folder, () => Directory.CreateDirectory(Path.Combine(folder, DataFolderLock.FileName))) },
        { "a file on the data folder's path", folder => Spoiled(Path.Combine(folder, "file", "data"), () => File.WriteAllText(Path.Combine(folder, "file"), "")) },
    };

    /// <summary>
    /// Null is reserved for a folder held by another game, so a folder that cannot be used must
    /// throw instead. Both exception types count because the cause decides which one comes: .NET
    /// reports opening a folder as a file with UnauthorizedAccessException, and other failures with
    /// IOException.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void A_data_folder_that_cannot_be_written_is_not_taken_for_one_held_by_another_game(string what, Func<string, string> spoil)
    {
        var dataFolder = spoil(Directory.CreateTempSubdirectory("deepcast-lock-").FullName);

        DataFolderLock? taken = null;
        var failure = Record.Exception(() => taken = DataFolderLock.TryAcquire(dataFolder));
        // A lock taken against expectation is released before the assert can throw.
        taken?.Dispose();
        // The exception is looked at first, since taken is also null when TryAcquire threw.
        var outcome = failure?.GetType().Name ?? (taken is null ? "taken for a folder another game holds" : "locked");
        Assert.True(failure is IOException or UnauthorizedAccessException, $"{what}: {outcome}");
    }

    /// <summary>
    /// Does the damage and then returns the path to try, so that a data row can be one expression.
    /// Nothing is touched until the test calls the row's function with its own fresh folder.
    /// </summary>
    private static string Spoiled(string folder, Action spoil)
    {
        spoil();
        return folder;
    }

    [Fact]
    public void The_font_search_prefers_the_user_fonts_and_dejavu_over_noto()
    {
        // Both font files are empty and lie one level below the fonts folder, so the choice must
        // rest on the file name and the search must go into subfolders.
        var home = Directory.CreateTempSubdirectory("deepcast-fonts-").FullName;
        try
        {
            var user = Path.Combine(home, ".local", "share", "fonts", "truetype");
            Directory.CreateDirectory(user);
            File.WriteAllText(Path.Combine(user, "NotoSans-Regular.ttf"), "");
            File.WriteAllText(Path.Combine(user, "DejaVuSans.ttf"), "");
            var empty = Path.Combine(home, "empty");
            Directory.CreateDirectory(empty);
            // Pointing XDG_DATA_DIRS at an empty folder keeps the fonts installed on the test
            // machine from being found; other variables read as unset.
            string? Environment(string name) => name switch { "HOME" => home, "XDG_DATA_DIRS" => empty, _ => null };

            Assert.Equal(Path.Combine(user, "DejaVuSans.ttf"), FontLibrary.FindFontFile(Environment));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void Frame_times_report_the_median_and_the_slow_end()
    {
        var times = new FrameTimes("frame times");
        foreach (var ms in Enumerable.Range(1, 100))
            times.Add(ms);

        // The percentile is a value that was really measured, not one between two: the median of 1
        // to 100 is 50 here, where averaging the middle pair would give 50.5.
        Assert.Equal(50, times.Percentile(50));
        Assert.Equal(99, times.Percentile(99));
        Assert.Equal(100, times.Percentile(100));
        Assert.Contains("median 50.000 ms, 99th percentile 99.000 ms, worst 100.000 ms", times.Summary());
    }

    /// <summary>
    /// A budget of pixels is met by dividing both sides by a whole number. With 300000, 1080x1920
    /// halved is 518400 pixels and still too many, so it is divided by three to 360x640, or 230400.
    /// Under auto only the software renderers get a budget; the AMD row has LLVM in its name and
    /// still draws in full, so that word alone must not decide. An unknown renderer (null) also
    /// draws in full.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", "auto", 540, 960, 540, 960)]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", "auto", 1080, 1920, 540, 960)]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", "auto", 1620, 2880, 540, 960)]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", "full", 1080, 1920, 1080, 1920)]
    [InlineData("softpipe", "AUTO", 1080, 1920, 540, 960)]
    [InlineData("Mesa X11 swrast", "auto", 1080, 1920, 540, 960)]
    [InlineData("Google SwiftShader", "auto", 1080, 1920, 540, 960)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", "auto", 1080, 1920, 1080, 1920)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", "auto", 1620, 2880, 1620, 2880)]
    [InlineData(null, "auto", 1080, 1920, 1080, 1920)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", "300000", 1080, 1920, 360, 640)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", "600000", 1080, 1920, 540, 960)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", "600000", 540, 960, 540, 960)]
    public void The_renderer_and_the_render_scale_decide_the_size_a_play_area_is_drawn_at(string? renderer, string setting, int width, int height,
        int drawnWidth, int drawnHeight)
    {
        // Read returns the error message, so null means that the setting was understood and scale
        // is usable.
        Assert.Null(RenderScale.Read(setting, "renderScale", out var scale));
        var window = Letterbox.Fit(width, height, 540, 960);

        var drawn = RaylibSceneRenderer.DrawnArea(window, scale.Budget(renderer));

        Assert.Equal((drawnWidth, drawnHeight), (drawn.Width, drawn.Height));
        // A reduced picture starts at 0, 0 of its own drawing surface; only an area drawn at full
        // size keeps the window's position.
        if (drawn != window)
            Assert.Equal((0, 0), (drawn.X, drawn.Y));
    }

    /// <summary>
    /// At 1920x1080 the play area is 607x1080, and 607 is prime, so no whole divisor shrinks it
    /// evenly. The area is then scaled by a fraction to just under the budget, and its offset of
    /// 656 in the window is dropped.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1100, 2000)]
    [InlineData(1300, 2400)]
    public void A_play_area_with_no_whole_fraction_in_the_budget_is_drawn_at_the_budget_in_its_own_shape(int windowWidth, int windowHeight)
    {
        var window = Letterbox.Fit(windowWidth, windowHeight, 540, 960);

        var drawn = RaylibSceneRenderer.DrawnArea(window, RaylibSceneRenderer.MostDrawnPixels);

        Assert.Equal((0, 0), (drawn.X, drawn.Y));
        // Rounding the sides to whole pixels may lose up to one percent of the budget but must not
        // go over it.
        Assert.InRange((long)drawn.Width * drawn.Height, RaylibSceneRenderer.MostDrawnPixels * 0.99, RaylibSceneRenderer.MostDrawnPixels);
        Assert.Equal(window.Width / (double)window.Height, drawn.Width / (double)drawn.Height, 0.005);
    }

    [Fact]
    public void Frame_work_leaves_out_the_limiter_wait_and_every_frame_is_written_with_it()
    {
        var times = new FrameTimes("frame times");
        var file = Path.Combine(Path.GetTempPath(), $"frame-times-{Guid.NewGuid():N}.txt");
        try
        {
            // The first Mark only starts the clock. The two later ones each close a frame, which
            // makes two rows below the heading.
            times.Mark();
            Thread.Sleep(30);
            times.Mark(waitMilliseconds: 25);
            Thread.Sleep(2);
            times.Mark(waitMilliseconds: 0);
            times.Write(file);

            var lines = File.ReadAllLines(file);
            Assert.Equal("seconds milliseconds wait", lines[0]);
            Assert.Equal(3, lines.Length);
            var first = lines[1].Split(' ').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(0, first[0]);
            // Sleep gives only a lower bound, so the upper one is wide enough for a busy machine.
            Assert.InRange(first[1], 30, 1000);
            Assert.Equal(25, first[2]);
            var second = lines[2].Split(' ').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            // The first column is the frame's start in seconds since the first frame began, so the
            // second frame starts where the first one's milliseconds end.
            Assert.Equal(first[1] / 1000, second[0], 0.0001);
            Assert.Equal(0, second[2]);
            // The 25 ms waited in all are 0.025 s, which prints as 0.0. The worst frame is judged
            // after its wait is taken off, so on a slow machine the second frame may be the worst,
            // as the upper bound below allows.
            var work = System.Text.RegularExpressions.Regex.Match(times.WorkSummary(), @"worst ([0-9.]+) ms; waited 0\.0 s in all");
            Assert.True(work.Success, times.WorkSummary());
            // The first frame's 30 ms less its 25 ms of waiting.
            Assert.InRange(double.Parse(work.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), first[1] - 25 - 0.01, Math.Max(first[1] - 25, second[1]) + 0.01);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
