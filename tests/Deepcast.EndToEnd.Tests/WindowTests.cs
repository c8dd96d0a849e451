/*
 * Starts the game as a separate process, usually on a virtual display of its own, and judges it
 * from outside by its pixels, output, log, files and exit code. A test waits for a line of output
 * or for a picture before it acts, since the game runs at its own pace. TestCardPixels turns
 * positions on the 540x960 test card into window positions, given the bars' offset and the scale,
 * so the same card points serve in different window sizes. Games end by a close request, a signal,
 * a set number of frames or a refused start. Displays are declared before the games on them, so
 * disposal, which runs in reverse, ends the game first.
 */
using Deepcast.EndToEnd.Tests.Harness;

namespace Deepcast.EndToEnd.Tests;

/// <summary>
/// The real executable in a real window under Xvfb: it opens, draws what the engine holds, takes clicks and
/// keys as a person gives them, and closes cleanly when the window is asked to close.
/// </summary>
public sealed class WindowTests
{
    /// <summary>
    /// The largest colour difference the pixel checks accept unless a call gives its own.
    /// </summary>
    private const int Tolerance = 6;

    [Fact]
    public void The_window_draws_the_test_card_and_closes_cleanly_on_a_close_request()
    {
        const string test = nameof(The_window_draws_the_test_card_and_closes_cleanly_on_a_close_request);
        var inside = Path.Combine(Artifacts.Folder(test), "inside-frame-10.png");
        // A picture left here by an earlier run would otherwise pass for this game's; File.Delete
        // does nothing when the file isn't there.
        File.Delete(inside);
        using var display = VirtualDisplay.Start(540, 960);
        using var game = GameProcess.Start(display, ["--test-card", "--report-first-frame", "--screenshot-at", "10", inside]);
        // Once this line is out, the inside picture can be read and the window has content to
        // capture from outside.
        game.WaitForOutput("saved frame 10");

        var outside = ScreenCapture.Take(display);
        Artifacts.Save(test, "outside.png", outside);
        var card = new TestCardPixels(0, 0);
        // The game's own screenshot and the capture of the display go through the same checks, so
        // a fault between drawing and showing fails only the second round.
        foreach (var capture in new[] { PngFile.Read(inside).Crop(0, 0, 540, 960), outside })
        {
            Assert.Equal(540, capture.Width);
            AssertNear(TestCardPixels.Background, card.In(capture, 270, 400), "background");
            AssertNear(TestCardPixels.Red, card.In(capture, 100, 280), "red sprite");
            AssertNear(TestCardPixels.Red, card.In(capture, 160, 280), "red sprite over green (higher sorting order)");
            AssertNear(TestCardPixels.Green, card.In(capture, 200, 280), "green sprite");
            AssertNear(TestCardPixels.Yellow, card.In(capture, 420, 240), "turned sprite, upper end");
            AssertNear(TestCardPixels.Background, card.In(capture, 460, 280), "beside the turned sprite");
            AssertNear(TestCardPixels.HalfWhite, card.In(capture, 270, 280), "half-transparent sprite at half scale");
            AssertNear(TestCardPixels.Background, card.In(capture, 300, 310), "outside the half-scale sprite");
            // These samples lie on a line that goes from red to blue, where a little of the other
            // end's colour may be mixed in, hence twice the usual tolerance.
            AssertNear(TestCardPixels.Red, card.In(capture, 72, 480), "line start colour", tolerance: 12);
            AssertNear(TestCardPixels.Blue, card.In(capture, 468, 480), "line end colour", tolerance: 12);
            AssertNear(TestCardPixels.White, card.In(capture, 120, 700), "filled quarter of the bar");
            AssertNear(TestCardPixels.DarkGrey, card.In(capture, 300, 700), "empty part of the bar");
            AssertNear(TestCardPixels.HalfWhite, card.In(capture, 100, 820), "image in an opacity group of 0.5");
            AssertNear(TestCardPixels.Magenta, card.In(capture, 455, 700), "higher canvas over the lower one");
            AssertNear(TestCardPixels.Cyan, card.In(capture, 400, 660), "world-space canvas");
            AssertNear(TestCardPixels.Orange, card.In(capture, 270, 600), "button");
            // The sliced picture spans x 120–420, y 515–555: its 4-pixel frame stays 4 pixels on every side (stretched
            // whole, the 14-pixel picture's frame would be 86 pixels wide at the sides and 11 high).
            foreach (var (x, y, expected, where) in new[]
            {
                (122, 535, TestCardPixels.Red, "left"), (130, 535, TestCardPixels.Green, "inside the left"),
                (418, 535, TestCardPixels.Red, "right"), (410, 535, TestCardPixels.Green, "inside the right"),
                (270, 517, TestCardPixels.Red, "top"), (270, 525, TestCardPixels.Green, "under the top"),
                (270, 553, TestCardPixels.Red, "bottom"), (122, 517, TestCardPixels.Red, "top left corner"),
            })
            {
                // Samples 2 pixels in must be frame and samples 10 pixels in must be filling. The
                // second kind catches a picture stretched whole: 300 × 4 / 14 gives a side frame
                // of about 86 pixels and 40 × 4 / 14 a top frame of about 11, so both would still
                // be red 10 pixels in.
                AssertNear(expected, card.In(capture, x, y), $"sliced picture: {where} edge of its frame");
            }
            // The title is white text: some pixels of its box are text, most are sea.
            var textPixels = capture.CountNear(TestCardPixels.White, 40, 20, 50, 500, 60);
            // The box holds 500 × 60 = 30,000 pixels. The lower bound fails when no text is drawn,
            // the upper one when half the box or more turns white.
            Assert.InRange(textPixels, 300, 15_000);
            // The paragraph wraps onto three lines in its 160-pixel box, and nothing runs below them.
            foreach (var top in new[] { 822, 849, 876 })
                Assert.InRange(capture.CountNear(TestCardPixels.White, 60, 340, top, 160, 20), 40, 2_000);
            // The three lines start 27 pixels apart, so a fourth would start at about 903, inside
            // this band from 902 to 920.
            Assert.Equal(0, capture.CountNear(TestCardPixels.White, 60, 340, 902, 160, 18));
        }

        CloseRequest.Send(display, game.WindowId(display));
        Assert.Equal(0, game.WaitForExit(20_000));
        Assert.Contains("Window closed", game.Output);
    }

    [Fact]
    public void Clicks_and_keys_reach_the_buttons_and_the_world_through_the_letterbox()
    {
        const string test = nameof(Clicks_and_keys_reach_the_buttons_and_the_world_through_the_letterbox);
        // A wide window: the portrait play area sits between bars of 130 pixels.
        using var display = VirtualDisplay.Start(800, 960);
        using var game = GameProcess.Start(display, ["--test-card", "--report-first-frame", "--width", "800", "--height", "960"]);
        game.WaitForOutput("first frame drawn");
        var window = game.WindowId(display);
        var input = new XInput(display, window);
        // The offset is half of what the width leaves over: (800 - 540) / 2 = 130. Card point
        // (270, 600) is therefore window point (400, 600).
        var card = new TestCardPixels(130, 0);

        var first = Frames.WaitFor(display, c => card.In(c, 270, 400).IsNear(TestCardPixels.Background, Tolerance), test, "the test card");
        AssertNear(new Rgb(0, 0, 0), first.At(60, 480), "left letterbox bar");
        AssertNear(new Rgb(0, 0, 0), first.At(740, 480), "right letterbox bar");

        var (bx, by) = card.At(270, 600);
        input.Tap(bx, by);
        var clicked = Frames.WaitFor(display, c => card.In(c, 270, 600).IsNear(TestCardPixels.Green, Tolerance), test, "the button tapped in a flash");
        Artifacts.Save(test, "after-click.png", clicked);
        // Still purple here, so the change to white further down comes from the Space key and not
        // from the tap.
        AssertNear(TestCardPixels.Purple, card.In(clicked, 440, 600), "the default button before Space");
        // (270, 880) is where the marker starts. A tap that also reached the world behind the
        // button would have moved it away.
        AssertNear(new Rgb(255, 128, 0), card.In(clicked, 270, 880), "the marker stays: a click on a button is not a click in the world");

        input.Key("space");
        var submitted = Frames.WaitFor(display, c => card.In(c, 440, 600).IsNear(TestCardPixels.White, Tolerance), test, "the submitted default button");

        var (wx, wy) = card.At(400, 400);
        input.Click(wx, wy);
        var moved = Frames.WaitFor(display, c => card.In(c, 400, 400).IsNear(new Rgb(255, 128, 0), Tolerance), test, "the marker at the clicked world point");
        Artifacts.Save(test, "after-world-click.png", moved);
        AssertNear(TestCardPixels.Background, card.In(moved, 270, 880), "the marker left its old place");

        // Made tall and narrow, the window puts its bars above and below and scales the play area down.
        input.Resize(400, 960);
        // The width now sets the scale: 400 / 540 is about 0.74, which makes the play area 960 ×
        // 0.74, about 711 pixels high. The rest is split into bars of (960 - 711) / 2 = 124 pixels
        // in integer division.
        var tall = new TestCardPixels(0, (960 - 711) / 2, 400f / 540f);
        // Point (200, 40) lies in the new top bar, but before the resize it lay in the play area,
        // which spanned x 130 to 670. Asking for black there as well as sea at the card point
        // waits for the new layout.
        var resized = Frames.WaitFor(display, c => c.At(200, 40).IsNear(new Rgb(0, 0, 0), Tolerance)
            && tall.In(c, 270, 400).IsNear(TestCardPixels.Background, Tolerance), test, "the resized letterbox");
        Artifacts.Save(test, "resized.png", resized);
        AssertNear(TestCardPixels.Red, tall.In(resized, 100, 280), "red sprite after the resize");
        AssertNear(TestCardPixels.White, tall.In(resized, 120, 700), "filled quarter of the bar after the resize");

        CloseRequest.Send(display, window);
        Assert.Equal(0, game.WaitForExit(20_000));
    }

    /// <summary>
    /// Each row gives a window size with the bars and scale that follow from it: no bars, bars of
    /// (800 - 540) / 2 = 130 at the sides, bars of (1200 - 960) / 2 = 120 above and below, and a
    /// card at twice its size. The game compares its own frames because of --check-drawing and
    /// reports the result in its output, which the test reads after the exit.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 1f)]
    [InlineData(800, 960, 130, 0, 1f)]
    [InlineData(540, 1200, 0, 120, 1f)]
    [InlineData(1080, 1920, 0, 0, 2f)]
    public void Frames_drawn_only_where_they_changed_match_the_whole_frame_in_any_letterbox(int width, int height, int barX, int barY, float scale)
    {
        const string test = nameof(Frames_drawn_only_where_they_changed_match_the_whole_frame_in_any_letterbox);
        using var display = VirtualDisplay.Start(width, height);
        var size = new[] { "--width", width.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", height.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        using var game = GameProcess.Start(display, ["--test-card", "--report-first-frame", "--check-drawing", .. size]);
        game.WaitForOutput("first frame drawn");
        var window = game.WindowId(display);
        var input = new XInput(display, window);
        // A play area this large is drawn smaller and scaled up: the clicks still land where the card shows things.
        var card = new TestCardPixels(barX, barY, scale);
        Frames.WaitFor(display, c => card.In(c, 270, 400).IsNear(TestCardPixels.Background, Tolerance), test, "the test card");

        // The marker jumps twice across the card and the button turns green: each a small change over the
        // heavy water, drawn only where it changed.
        foreach (var (x, y) in new[] { (400, 400), (120, 160) })
        {
            // Both targets are given in card coordinates and mapped to the window for the click,
            // while the wait reads them back through the same mapping.
            var (wx, wy) = card.At(x, y);
            input.Click(wx, wy);
            var moved = Frames.WaitFor(display, c => card.In(c, x, y).IsNear(new Rgb(255, 128, 0), Tolerance), test, $"the marker at {x},{y}");
            AssertNear(TestCardPixels.Background, card.In(moved, 270, 880), "the marker left its first place");
        }
        var (bx, by) = card.At(270, 600);
        input.Tap(bx, by);
        Frames.WaitFor(display, c => card.In(c, 270, 600).IsNear(TestCardPixels.Green, Tolerance), test, "the button tapped");

        CloseRequest.Send(display, window);
        Assert.Equal(0, game.WaitForExit(20_000));
        var check = System.Text.RegularExpressions.Regex.Match(game.Output, @"drawing check: (\d+) frames shown from the kept picture, (\d+) pixels differed");
        Assert.True(check.Success, game.Output);
        // At least three frames must have used the kept picture, as many as the changes made
        // above: two marker jumps and one button. Without this bound, zero differing pixels would
        // also hold for a game that redrew everything each time.
        Assert.InRange(int.Parse(check.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 3, int.MaxValue);
        Assert.Equal("0", check.Groups[2].Value);
    }

    /// <summary>
    /// Both rows open the same 1080x1920 window, twice the card in each direction. With "full" the
    /// play area is drawn at that size; with "auto" the software renderer draws 540x960 and the
    /// result is scaled up by two.
    /// </summary>
    [Theory]
    [InlineData("full", 1080, 1920)]
    [InlineData("auto", 540, 960)]
    public void A_large_window_is_drawn_at_full_size_when_asked_and_at_half_size_in_sharp_blocks_on_the_software_renderer(string scale, int drawnWidth, int drawnHeight)
    {
        const string test = nameof(A_large_window_is_drawn_at_full_size_when_asked_and_at_half_size_in_sharp_blocks_on_the_software_renderer);
        using var display = VirtualDisplay.Start(1080, 1920);
        using var game = GameProcess.Start(display, ["--test-card", "--report-first-frame", "--width", "1080", "--height", "1920", "--render-scale", scale]);
        // The output states the drawn size, but only the pixel count below shows what really
        // reached the window.
        game.WaitForOutput($"Play area 1080x1920 drawn at {drawnWidth}x{drawnHeight}");
        Assert.Contains($"Render scale {scale} on the software renderer", game.Output);
        var card = new TestCardPixels(0, 0, 2f);
        var capture = Frames.WaitFor(display, c => card.In(c, 270, 400).IsNear(TestCardPixels.Background, Tolerance), test, "the test card");
        Artifacts.Save(test, $"{scale}.png", capture);

        // Doubled with the nearest pixel, every 2×2 block of the window is one colour; drawn at full size, the
        // card's text and edges fall across blocks.
        var split = 0;
        // Steps through the 540 × 960 = 518,400 blocks and counts those whose four pixels are not
        // all equal. The play area fills the window without bars, so the blocks start at (0, 0)
        // and line up with the doubled pixels. The comparison is exact: smooth scaling would blend
        // neighbours and split blocks.
        for (var y = 0; y < 1920; y += 2)
        {
            for (var x = 0; x < 1080; x += 2)
            {
                var c = capture.At(x, y);
                if (capture.At(x + 1, y) != c || capture.At(x, y + 1) != c || capture.At(x + 1, y + 1) != c)
                    split++;
            }
        }
        if (drawnWidth == 1080)
            Assert.InRange(split, 1_000, int.MaxValue);
        else
            Assert.Equal(0, split);

        CloseRequest.Send(display, game.WindowId(display));
        Assert.Equal(0, game.WaitForExit(20_000));
    }

    /// <summary>
    /// The first game must be past its first frame before the second starts, so that it is the one
    /// holding the folder. The second is given that folder explicitly and has to leave with exit
    /// code 4 without disturbing the first.
    /// </summary>
    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused()
    {
        using var display = VirtualDisplay.Start(540, 960);
        using var first = GameProcess.Start(display, ["--test-card", "--report-first-frame"]);
        first.WaitForOutput("first frame drawn");
        using var second = GameProcess.Start(display, ["--test-card", "--data-dir", first.DataDirectory]);
        Assert.Equal(4, second.WaitForExit(30_000));
        Assert.Contains("already running", second.Error);
        Assert.False(first.HasExited);
    }

    [Fact]
    public void With_a_sound_device_the_game_plays_through_it_and_closes_cleanly()
    {
        // ALSA's null output stands in for a sound card: the device opens, the tone plays into nothing.
        var config = Path.Combine(Artifacts.Folder(nameof(With_a_sound_device_the_game_plays_through_it_and_closes_cleanly)), "asound-null.conf");
        File.WriteAllText(config, "pcm.!default {\n  type null\n}\n");
        using var display = VirtualDisplay.Start(540, 960);
        // ALSA reads the file named by ALSA_CONFIG_PATH in place of the system's configuration, so
        // the result doesn't hang on the machine's sound hardware. With --frames the game ends by
        // itself after 90 frames, and no close request is needed.
        using var game = GameProcess.Start(display, ["--test-card", "--frames", "90"], environment: new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config });

        Assert.Equal(0, game.WaitForExit(30_000));
        var log = File.ReadAllText(Path.Combine(game.DataDirectory, "logs", "deepcast.log"));
        Assert.Contains("Sound device opened", log);
        Assert.DoesNotContain("[Error]", log);
        Assert.Contains("Window closed after 90 frames", log);
    }

    [Fact]
    public void Without_a_sound_device_the_game_plays_silently()
    {
        var config = Path.Combine(Artifacts.Folder(nameof(Without_a_sound_device_the_game_plays_silently)), "asound-none.conf");
        // The default device is pointed at card number 99, which a machine is not expected to
        // have, so opening it fails even where real sound hardware exists.
        File.WriteAllText(config, "pcm.!default {\n  type hw\n  card 99\n}\n");
        using var display = VirtualDisplay.Start(540, 960);
        using var game = GameProcess.Start(display, ["--test-card", "--frames", "30"], environment: new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config });

        Assert.Equal(0, game.WaitForExit(30_000));
        var log = File.ReadAllText(Path.Combine(game.DataDirectory, "logs", "deepcast.log"));
        Assert.Contains("No sound device: the game plays silently", log);
        // A missing sound device is a normal state for the game: exit code 0, one line that says
        // so, and nothing logged as an error.
        Assert.DoesNotContain("[Error]", log);
    }

    /// <summary>
    /// Each row lists the expected steps, then the arguments that lead to them. With --bare-window
    /// no scene is built or taken, and the report has no second frame either.
    /// </summary>
    [Theory]
    [InlineData("main,window open,scene built,scene taken,first frame,second frame", "--frames", "5")]
    [InlineData("main,window open,first frame", "--bare-window", "--frames", "5")]
    public void The_start_up_report_says_when_each_step_was_done_in_the_order_they_happened(string steps, params string[] args)
    {
        using var display = VirtualDisplay.Start(540, 960);
        using var game = GameProcess.Start(display, [.. args, "--report-startup"]);
        Assert.Equal(0, game.WaitForExit(60_000));

        // Single also fails the test when the report is missing or printed twice.
        var line = game.Output.Split('\n').Single(l => l.StartsWith("deepcast: start-up phases", StringComparison.Ordinal));
        // Picks out each step's name and its time with one decimal; the three whole numbers in
        // brackets must be there for a match but are not compared.
        var marks = System.Text.RegularExpressions.Regex.Matches(line, @" ([a-z ]+) (\d+\.\d) \((\d+), (\d+), (\d+)\)")
            .Select(m => (Name: m.Groups[1].Value, At: double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();
        // Both sides are sorted, so this compares only which steps are reported, repeats included.
        // Their order is checked through the times below.
        Assert.Equal(steps.Split(',').Order(), marks.Select(m => m.Name).Order());
        Assert.All(marks, m => Assert.InRange(m.At, 0.0, 60_000.0));
        // OrderBy is stable, so steps with the same rounded time keep their reported places and
        // still pass; only a time smaller than the one before it fails.
        Assert.Equal(marks.OrderBy(m => m.At), marks);
        // The first frame is drawn in the open window, after everything it shows is ready.
        var at = marks.ToDictionary(m => m.Name, m => m.At);
        Assert.True(at["first frame"] >= at["window open"], line);
        // The bare window's report has neither "scene built" nor "second frame", and looking up a
        // missing key would throw, so these checks run only when the scene was built.
        if (at.TryGetValue("scene built", out var built))
            Assert.True(at["first frame"] >= built && at["second frame"] >= at["first frame"], line);
    }

    /// <summary>
    /// DOTNET_PROCESSOR_COUNT sets the number of processors the .NET runtime reports, so both cases
    /// can be tested on one machine. With 2 no profile may remain after the exit, with 4 it must;
    /// the rows leave open what happens at 3.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(4, true)]
    public void A_clean_exit_leaves_the_start_up_profile_only_where_there_are_cores_to_compile_it_ahead(int cores, bool kept)
    {
        using var display = VirtualDisplay.Start(540, 960);
        using var game = GameProcess.Start(display, ["--test-card", "--frames", "5"],
            environment: new Dictionary<string, string> { ["DOTNET_PROCESSOR_COUNT"] = cores.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        Assert.Equal(0, game.WaitForExit(30_000));

        Assert.Equal(kept, File.Exists(Path.Combine(game.DataDirectory, "cache", "startup.jitprofile")));
    }

    [Fact]
    public void A_termination_signal_closes_the_game_like_the_close_button()
    {
        using var display = VirtualDisplay.Start(540, 960);
        using var game = GameProcess.Start(display, ["--test-card", "--report-first-frame"]);
        game.WaitForOutput("first frame drawn");

        // The signal is sent only after the first frame, when the game is up and running. A
        // process that the signal simply killed would not end with exit code 0 or write its
        // closing line.
        ProcessRunner.Run("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

        Assert.Equal(0, game.WaitForExit(20_000));
        Assert.Contains("Window closed", game.Output);
        Assert.Contains("Window closed", File.ReadAllText(Path.Combine(game.DataDirectory, "logs", "deepcast.log")));
    }

    /// <summary>
    /// Exit code 3 stands for a missing display and 2 for arguments that are refused. As no display
    /// is given in any row, the rows with code 2 also show that arguments are judged before a
    /// display is needed. The last row has two bad values and looks for the height's message, so a
    /// report that stopped at the width would fail it.
    /// </summary>
    [Theory]
    [InlineData(3, "no display", "--test-card")]
    [InlineData(2, "width must be between", "--width", "5")]
    [InlineData(2, "use https://", "--server", "http://example.com")]
    [InlineData(2, "unknown option '--fullscreen'", "--fullscreen")]
    [InlineData(2, "deepcast: height must be between 100 and 16384 pixels, not '7'", "--width", "5", "--height", "7")]
    public void Without_a_window_the_game_exits_non_zero_with_a_clear_message(int exitCode, string message, params string[] args)
    {
        using var game = GameProcess.Start(display: null, args);
        Assert.Equal(exitCode, game.WaitForExit(30_000));
        Assert.Contains(message, game.Error);
    }

    /// <summary>
    /// Each row names the file put in the way, the exit code and a part of the message. A data
    /// folder that can't be created ends with 5; one that exists but can't hold its logs ends with
    /// 1.
    /// </summary>
    public static TheoryData<string, int, string> UnusableDataFolders => new()
    {
        { "file", 5, "cannot be used" },
        { "logs", 1, "the game could not start" },
    };

    [Theory]
    [MemberData(nameof(UnusableDataFolders))]
    public void A_data_folder_the_game_cannot_write_in_stops_it_with_a_clear_message(string fileInTheWay, int exitCode, string message)
    {
        using var display = VirtualDisplay.Start(540, 960);
        var root = Directory.CreateTempSubdirectory("deepcast-folder-").FullName;
        // A file where the data folder, or its logs/ folder, must go.
        File.WriteAllText(Path.Combine(root, fileInTheWay), "");
        // For "logs" the data folder is the root itself, which exists, and only its logs folder is
        // blocked by the file of that name. For "file" the path is root/file/data, which can't be
        // created because its parent is a file.
        var data = fileInTheWay == "logs" ? root : Path.Combine(root, fileInTheWay, "data");
        using var game = GameProcess.Start(display, ["--test-card", "--frames", "30", "--data-dir", data]);

        Assert.Equal(exitCode, game.WaitForExit(30_000));
        Assert.Contains(message, game.Error);
        // The .NET runtime prints these words when an exception escapes the program, so their
        // absence shows that the game caught the failure and wrote the message itself.
        Assert.DoesNotContain("Unhandled exception", game.Error);
    }

    /// <summary>
    /// The failure message carries the place and both colours, because a test makes many of these
    /// checks and the assertion alone would only say that something was false.
    /// </summary>
    private static void AssertNear(Rgb expected, Rgb actual, string what, int tolerance = Tolerance) =>
        Assert.True(expected.IsNear(actual, tolerance), $"{what}: expected about {expected}, found {actual}");
}
