/*
 * Runs the launch options parser against a made-up home folder and a made-up environment, and
 * checks the options or the refusal that comes out. A test first writes a settings file or sets
 * variables, then calls Parse with the flags; the parser looks variables up through the dictionary
 * and finds the settings file from HOME or XDG_CONFIG_HOME. Sources are read afresh on each Parse,
 * so some tests add one source after another and parse in between. Refusals arrive as a
 * LaunchOptionsException, whose message or list of failures is compared.
 */
using Deepcast.Desktop.Settings;

namespace Deepcast.EndToEnd.Tests.Desktop;

/// <summary>The settings file, then the environment, then the flags; anything malformed refused with where it came from.</summary>
public sealed class LaunchOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so neither the home folder nor the variables
    /// carry over from one case to the next.
    /// </summary>
    private readonly string home = Directory.CreateTempSubdirectory("deepcast-options-").FullName;
    private readonly Dictionary<string, string> environment = [];

    public LaunchOptionsTests() => environment["HOME"] = home;

    public void Dispose() => Directory.Delete(home, recursive: true);

    /// <summary>
    /// A variable that is not in the dictionary reads as null, which means unset, so the lookup
    /// does not depend on the variables of the machine running the tests.
    /// </summary>
    private LaunchOptions Parse(params string[] args) => LaunchOptionsParser.Parse(args, name => environment.GetValueOrDefault(name));

    /// <summary>
    /// Writes to the default place under HOME, which is read only while XDG_CONFIG_HOME is unset. A
    /// second call replaces the whole file.
    /// </summary>
    private void WriteSettings(string json)
    {
        var folder = Path.Combine(home, ".config", "deepcast");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "settings.json"), json);
    }

    [Fact]
    public void Without_anything_the_game_uses_the_portrait_window_and_the_data_folder_in_the_home()
    {
        var options = Parse();

        Assert.Equal(540, options.Width);
        Assert.Equal(960, options.Height);
        Assert.Equal(Path.Combine(home, ".local", "share", "deepcast"), options.DataDirectory);
        Assert.Null(options.ServerUrl);
        Assert.Null(options.Seed);
        Assert.Empty(options.Screenshots);
    }

    /// <summary>
    /// Each setting is given in a different number of sources, so the winner shows the order: seed
    /// 3 (flag) beats 2 and 1, width 700 (environment) beats 600, and height 1000 and the server
    /// come from the file alone.
    /// </summary>
    [Fact]
    public void Flags_override_the_environment_which_overrides_the_settings_file()
    {
        WriteSettings("""{ "server": "https://file.example", "seed": 1, "width": 600, "height": 1000 }""");
        environment["DEEPCAST_SEED"] = "2";
        environment["DEEPCAST_WIDTH"] = "700";

        // Takes two values per --screenshot-at and may be repeated; the pairs are kept in the
        // order given. Relative paths are resolved against the current directory.
        var options = Parse("--seed", "3", "--data-dir", "rel/data", "--screenshot-at", "5", "a.png", "--screenshot-at", "9", "b.png");

        Assert.Equal("https://file.example", options.ServerUrl);
        Assert.Equal(3, options.Seed);
        Assert.Equal(700, options.Width);
        Assert.Equal(1000, options.Height);
        Assert.Equal(Path.GetFullPath("rel/data"), options.DataDirectory);
        Assert.Equal([5, 9], options.Screenshots.Select(s => s.Frame));
        Assert.Equal(Path.GetFullPath("b.png"), options.Screenshots[1].Path);
    }

    /// <summary>
    /// Uncapped and ReferenceWindow are switches without a value. The other two take one and stay
    /// null when left out, so "not given" can be told from any number.
    /// </summary>
    [Fact]
    public void The_measurement_flags_are_off_unless_given()
    {
        var plain = Parse();
        var measured = Parse("--uncapped", "--reference-window", "--frame-times-file", "rel/times.txt", "--fill-fish", "300");

        Assert.False(plain.Uncapped || plain.ReferenceWindow);
        Assert.Null(plain.FrameTimesFile);
        Assert.Null(plain.FillFish);
        Assert.True(measured.Uncapped && measured.ReferenceWindow);
        Assert.Equal(Path.GetFullPath("rel/times.txt"), measured.FrameTimesFile);
        Assert.Equal(300, measured.FillFish);
    }

    /// <summary>
    /// The XDG variables replace the .config and .local/share parts of the path, while the
    /// "deepcast" folder is still added below them.
    /// </summary>
    [Fact]
    public void The_xdg_folders_are_used_when_set()
    {
        environment["XDG_CONFIG_HOME"] = Path.Combine(home, "cfg");
        environment["XDG_DATA_HOME"] = Path.Combine(home, "dat");
        Directory.CreateDirectory(Path.Combine(home, "cfg", "deepcast"));
        File.WriteAllText(Path.Combine(home, "cfg", "deepcast", "settings.json"), """{ "seed": 42 }""");

        var options = Parse();

        Assert.Equal(42, options.Seed);
        Assert.Equal(Path.Combine(home, "dat", "deepcast"), options.DataDirectory);
    }

    /// <summary>
    /// The first string is a piece of the expected message and the rest are the command line. The
    /// rows cover an unknown name, a missing value, a value of the wrong kind and one out of range.
    /// Some sit right at a limit: 9999 is one below the smallest render scale. --screenshot-at with
    /// only "3" lacks its second value, and NaN is refused although .NET can parse it as a float.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("option '--seed' needs a value", "--seed")]
    [InlineData("seed must be a whole number", "--seed", "ten")]
    [InlineData("height must be between 100 and 16384", "--height", "99999")]
    [InlineData("frames must be at least 1", "--frames", "0")]
    [InlineData("fill-fish must be at least 1", "--fill-fish", "0")]
    [InlineData("option '--frame-times-file' needs a value", "--frame-times-file")]
    [InlineData("server must be an http:// or https:// address", "--server", "ftp://host")]
    [InlineData("plain http:// is for loopback only", "--server", "http://game.example.com")]
    [InlineData("web host 'http://web.example.com' is remote", "--web-host", "http://web.example.com")]
    [InlineData("server must be an http:// or https:// address without query", "--server", "https://game.example.com/?a=1")]
    [InlineData("the pass phrase must not be empty", "--pass-phrase", "")]
    [InlineData("settings document /nonexistent/tuning.json cannot be read", "--settings-document", "/nonexistent/tuning.json")]
    [InlineData("web host must be an http:// or https:// address", "--web-host", "play.example.com")]
    [InlineData("adFillRate must be a number", "--ad-fill-rate", "half")]
    [InlineData("the ad fill rate must be between 0 and 1", "--ad-fill-rate", "1.5")]
    [InlineData("the ad load delay must be 0 seconds or more", "--ad-load-delay", "-1")]
    [InlineData("adVideoSeconds must be a number", "--ad-video-seconds", "NaN")]
    [InlineData("--screenshot-at must be at least 1, not '0'", "--screenshot-at", "0", "a.png")]
    [InlineData("--screenshot-at must be a whole number, not 'last'", "--screenshot-at", "last", "a.png")]
    [InlineData("option '--screenshot-at' needs a value", "--screenshot-at", "3")]
    [InlineData("renderScale must be auto, full or a number of pixels of at least 10000, not 'half'", "--render-scale", "half")]
    [InlineData("renderScale must be auto, full or a number of pixels of at least 10000, not '9999'", "--render-scale", "9999")]
    [InlineData("renderScale must be auto, full or a number of pixels of at least 10000, not '-576000'", "--render-scale", "-576000")]
    [InlineData("option '--render-scale' needs a value", "--render-scale")]
    public void A_bad_flag_is_refused_with_a_message_naming_it(string message, params string[] args)
    {
        // Contains is enough here, because the full message may also carry the refused value or
        // advice.
        var error = Assert.Throws<LaunchOptionsException>(() => Parse(args));

        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// Plain http is accepted by host, for a loopback name or address with any port or path; https
    /// has no such limit. The address comes back unchanged, since none of these ends in a slash.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080")]
    [InlineData("http://localhost:8080/api")]
    [InlineData("https://game.example.com")]
    public void Loopback_may_use_plain_http_and_everything_may_use_https(string server)
    {
        Assert.Equal(server, Parse("--server", server).ServerUrl);
    }

    /// <summary>
    /// Sources pile up during the test: the file is still there when the variable is set, and both
    /// are there when the flag is given, so each step shows the stronger source winning.
    /// </summary>
    [Fact]
    public void The_web_host_comes_from_the_settings_file_the_environment_or_the_flag()
    {
        Assert.Null(Parse().WebHost);
        WriteSettings("""{ "webHost": "https://file.example" }""");
        Assert.Equal("https://file.example", Parse().WebHost);
        environment["DEEPCAST_WEB_HOST"] = "https://env.example";
        Assert.Equal("https://env.example", Parse().WebHost);
        Assert.Equal("https://flag.example", Parse("--web-host", "https://flag.example").WebHost);
    }

    /// <summary>
    /// The flag can only switch on: with the file at false and the variable at "0", --verbose still
    /// gives true. The file may hold a JSON boolean or the same word as text, and the variable
    /// takes 1, 0 or true in any letter case.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData("""{ "verbose": true }""", null, false, true)]
    [InlineData("""{ "verbose": "false" }""", "1", false, true)]
    [InlineData("""{ "verbose": false }""", "0", true, true)]
    [InlineData(null, "TRUE", false, true)]
    [InlineData(null, "0", false, false)]
    public void Verbose_comes_from_the_settings_file_the_environment_or_the_flag(string? file, string? variable, bool flag, bool verbose)
    {
        if (file is not null)
            WriteSettings(file);
        if (variable is not null)
            environment["DEEPCAST_VERBOSE"] = variable;
        Assert.Equal(verbose, Parse(flag ? ["--verbose"] : []).Verbose);
    }

    /// <summary>
    /// Names are taken in any letter case but kept in lower case, so "Auto" becomes "auto". A pixel
    /// count may be a JSON number, and its Name is the digits as text.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "auto")]
    [InlineData("""{ "renderScale": "full" }""", null, null, "full")]
    [InlineData("""{ "renderScale": 400000 }""", null, null, "400000")]
    [InlineData("""{ "renderScale": "full" }""", "Auto", null, "auto")]
    [InlineData(null, "FULL", "250000", "250000")]
    [InlineData("""{ "renderScale": 400000 }""", null, "full", "full")]
    public void The_render_scale_comes_from_the_settings_file_the_environment_or_the_flag(string? file, string? variable, string? flag, string scale)
    {
        if (file is not null)
            WriteSettings(file);
        if (variable is not null)
            environment["DEEPCAST_RENDER_SCALE"] = variable;
        Assert.Equal(scale, Parse(flag is null ? [] : ["--render-scale", flag]).RenderScale.Name);
    }

    /// <summary>
    /// Words such as "yes" and "on" are refused rather than read as false, with the same message
    /// from the file and from the environment.
    /// </summary>
    [Theory]
    [InlineData("""{ "verbose": "yes" }""", null)]
    [InlineData(null, "on")]
    public void A_verbose_that_is_not_a_switch_is_refused(string? file, string? variable)
    {
        if (file is not null)
            WriteSettings(file);
        if (variable is not null)
            environment["DEEPCAST_VERBOSE"] = variable;
        var error = Assert.Throws<LaunchOptionsException>(() => Parse());
        Assert.Contains("verbose must be true or false", error.Message);
    }

    /// <summary>
    /// With nothing set, the result must equal a newly built LocalAdSettings, so the parser adds no
    /// defaults of its own.
    /// </summary>
    [Fact]
    public void The_local_ad_network_takes_its_settings_from_the_file_and_the_flags()
    {
        Assert.Equal(new Deepcast.Platform.Desktop.LocalAdSettings(), Parse().Ads);
        // One value is a JSON number and the other a text, and both must be read as numbers. The
        // flags below set other fields, so the two sources have to be merged into one result.
        WriteSettings("{ \"adFillRate\": 0.5, \"adLoadDelay\": \"0.25\" }");

        var ads = Parse("--ad-video-seconds", "3", "--ad-interstitial-seconds", "1", "--ad-interstitial-cap", "0").Ads;

        Assert.Equal(0.5f, ads.FillRate);
        Assert.Equal(0.25f, ads.LoadDelay);
        Assert.Equal(3f, ads.RewardedVideoSeconds);
        Assert.Equal(1f, ads.InterstitialSeconds);
        Assert.Equal(0f, ads.InterstitialCapSeconds);
    }

    /// <summary>
    /// All trailing slashes go, not just one: the second row ends in two.
    /// </summary>
    [Theory]
    [InlineData("https://game.example.com/", "https://game.example.com")]
    [InlineData("http://127.0.0.1:5080//", "http://127.0.0.1:5080")]
    public void The_server_address_loses_its_trailing_slash_as_endpoints_are_appended_to_it(string given, string kept)
    {
        Assert.Equal(kept, Parse("--server", given).ServerUrl);
    }

    /// <summary>
    /// The default pass phrase is the constant from the protocol library, not a copy, so this test
    /// follows when that constant changes. The web host loses its trailing slash just as the server
    /// address does.
    /// </summary>
    [Fact]
    public void The_pass_phrase_and_the_web_host_come_from_the_same_places_with_the_shared_default()
    {
        Assert.Equal(Deepcast.Protocol.ProtocolDefaults.PassPhrase, Parse().PassPhrase);
        Assert.Null(Parse().WebHost);

        WriteSettings("""{ "passPhrase": "from-file", "webHost": "https://web.example.com/" }""");
        Assert.Equal(("from-file", "https://web.example.com"), (Parse().PassPhrase, Parse().WebHost));
        environment["DEEPCAST_PASS_PHRASE"] = "from-env";
        Assert.Equal("from-env", Parse().PassPhrase);
        Assert.Equal("from-flag", Parse("--pass-phrase", "from-flag").PassPhrase);
    }

    /// <summary>
    /// Setting names are matched with their letter case, so "Seed" is unknown. "frames" exists as a
    /// flag but not as a setting, so a name valid on the command line may still be refused here.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "is not valid JSON")]
    [InlineData("[1, 2]", "the top level must be an object")]
    [InlineData("""{ "colour": "blue" }""", "unknown setting 'colour'")]
    [InlineData("""{ "seed": true }""", "'seed' must be a text or a number")]
    [InlineData("""{ "server": { "host": "a" } }""", "'server' must be a text or a number")]
    [InlineData("""{ "Seed": 3 }""", "unknown setting 'Seed'")]
    [InlineData("""{ "frames": 3 }""", "unknown setting 'frames'")]
    public void A_broken_settings_file_is_refused_with_its_path(string json, string message)
    {
        WriteSettings(json);

        var error = Assert.Throws<LaunchOptionsException>(() => Parse());

        Assert.Contains(message, error.Message);
        // The path tells the user which file to mend, so it has to be in the message whatever is
        // wrong with the content.
        Assert.Contains(Path.Combine(home, ".config", "deepcast", "settings.json"), error.Message);
    }

    /// <summary>
    /// The file's values go through the same range check as the flags, and the message names the
    /// setting and the refused value.
    /// </summary>
    [Fact]
    public void A_bad_value_in_the_settings_file_is_refused_like_the_same_flag()
    {
        WriteSettings("""{ "width": 5 }""");

        var error = Assert.Throws<LaunchOptionsException>(() => Parse());

        Assert.Contains("width must be between 100 and 16384 pixels, not '5'", error.Message);
    }

    /// <summary>
    /// Checking goes on after the first failure and gathers them all, here two from flags, one from
    /// the environment and one from the file.
    /// </summary>
    [Fact]
    public void Every_malformed_setting_gets_a_line_of_its_own_wherever_it_came_from()
    {
        WriteSettings("""{ "width": 5 }""");
        environment["DEEPCAST_SEED"] = "ten";

        var error = Assert.Throws<LaunchOptionsException>(() => Parse("--server", "http://game.example.com", "--ad-fill-rate", "2"));

        // The order is part of what is compared, and it does not follow the sources: server, seed,
        // ad fill rate, width. Changing the order of the checks in the parser breaks this test.
        Assert.Equal(
            ["server 'http://game.example.com' is remote: use https:// (plain http:// is for loopback only)", "seed must be a whole number, not 'ten'",
                "the ad fill rate must be between 0 and 1", "width must be between 100 and 16384 pixels, not '5'"],
            error.Failures);
    }

    /// <summary>
    /// An empty DEEPCAST_SEED neither hides the file's seed 1 nor fails as a bad number. This
    /// differs from an empty value after a flag, which is refused for the pass phrase.
    /// </summary>
    [Fact]
    public void An_empty_environment_variable_counts_as_unset_and_a_later_source_wins_only_for_what_it_sets()
    {
        WriteSettings("""{ "seed": 1, "link": "https://file.example/r/abc", "dataDir": "from-file" }""");
        environment["DEEPCAST_SEED"] = "";
        environment["DEEPCAST_DATA_DIR"] = "from-env";

        var options = Parse("--link", "https://flag.example/r/xyz", "--report-first-frame");

        Assert.Equal(1, options.Seed);
        // A relative data folder from the environment is made absolute just like one from a flag.
        Assert.Equal(Path.GetFullPath("from-env"), options.DataDirectory);
        Assert.Equal("https://flag.example/r/xyz", options.Link);
        Assert.True(options.ReportFirstFrame);
        Assert.False(options.CheckDrawing);
    }
}
