/*
 * Checks the analytics service that writes each event to a file as one JSON object per line, first
 * alone and then inside a DiveWorld. AnalyticsFile wraps the real service in a temporary folder
 * and signals when the completion of its dependency check has run. That happens on a pool thread,
 * so the tests call WaitForCheck before they log events or read results. The last two make the
 * path unusable, one before the check and one after it, and expect a single error while the dive
 * goes on.
 */
using Deepcast.Engine.Logging;
using Deepcast.Game.Dive;
using Deepcast.Game.Platform;
using Deepcast.Game.Tests.Dive;
using Deepcast.Game.Tests.Platform.Support;
using Deepcast.Platform.Desktop;

namespace Deepcast.Game.Tests.Platform;

public sealed class JsonLinesAnalyticsTests : IDisposable
{
    private readonly AnalyticsFile file = new();

    public void Dispose() => file.Dispose();

    [Fact]
    public void Each_event_is_one_json_line_with_its_time_name_and_parameter()
    {
        AnalyticsStatus? status = null;
        // AnalyticsFile runs this callback before it sets its signal, so status is filled once
        // WaitForCheck returns.
        file.CheckDependencies(s => status = s);
        file.WaitForCheck();

        file.LogEvent("Throw_hook");
        file.LogEvent("Complete_rewarded_ad", "Event", "Double_collected_money");

        Assert.Equal(AnalyticsStatus.Available, status);
        var lines = file.Lines();
        Assert.Equal(2, lines.Length);
        Assert.Equal("Throw_hook", (string?)lines[0]["name"]);
        // An event without a parameter leaves the property out altogether; a JSON null would come
        // back as a token and fail here.
        Assert.Null(lines[0]["parameters"]);
        Assert.Equal(AnalyticsFile.Moment, DateTimeOffset.Parse((string)lines[0]["time"]!, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("Complete_rewarded_ad", (string?)lines[1]["name"]);
        Assert.Equal("Double_collected_money", (string?)lines[1]["parameters"]!["Event"]);
    }

    [Fact]
    public void A_throw_writes_Throw_hook_once_it_starts()
    {
        using var world = new DiveWorld(new DiveSetup { Game = g => g.Analytics = file });
        file.WaitForCheck();
        Assert.True(world.Game.AnalyticsReady);
        // Lines also returns an empty array when the file does not exist, so this holds whether or
        // not the check created it.
        Assert.Empty(file.Lines());

        world.Diving.StartDive();

        Assert.Equal(["Throw_hook"], file.Lines().Select(l => (string?)l["name"]));
        // Playing the dive to its end shows that the rest of the throw adds no second event.
        world.RunUntil(() => world.Diving.Phase == DivePhase.Idle);
        Assert.Single(file.Lines());
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_fails_the_check_once_and_a_throw_still_starts()
    {
        // A plain file where the data folder should be: nothing can be created under it.
        var blocker = Path.Combine(file.Folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var blocked = new AnalyticsFile(Path.Combine(blocker, JsonLinesAnalytics.FileName));
        using var world = new DiveWorld(new DiveSetup { Game = g => g.Analytics = blocked });
        blocked.WaitForCheck();

        world.Diving.StartDive();
        world.Step();

        Assert.False(world.Game.AnalyticsReady);
        Assert.NotEqual(DivePhase.Idle, world.Diving.Phase);
        var errors = world.LogLines.Messages(LogLevel.Error);
        // The one error is the failed check's; the throw adds none, because the game never became
        // ready.
        Assert.Single(errors);
        Assert.Contains("cannot be written", errors[0]);
    }

    [Fact]
    public void A_file_that_stops_being_writable_is_reported_by_the_first_event_only_and_play_goes_on()
    {
        using var world = new DiveWorld(new DiveSetup { Game = g => g.Analytics = file });
        file.WaitForCheck();
        // The events file turns into a folder: appending to it fails from now on.
        File.Delete(file.Service.FilePath);
        // A directory cannot be created while a file has its name, so the delete has to come
        // first. The check has already passed, so the game stays ready and keeps sending events.
        Directory.CreateDirectory(file.Service.FilePath);

        world.Game.LogAnalyticsEvent("Throw_hook");
        world.Game.LogAnalyticsEvent("Complete_rewarded_ad", "Event", "Collect_diamonds");
        // The throw sends a Throw_hook of its own, so several events fail here and still leave one
        // error.
        world.PlayThrow();

        var errors = world.LogLines.Messages(LogLevel.Error);
        Assert.Single(errors);
        Assert.Contains(file.Service.FilePath, errors[0]);
        Assert.Equal(DivePhase.Idle, world.Diving.Phase);
    }
}
