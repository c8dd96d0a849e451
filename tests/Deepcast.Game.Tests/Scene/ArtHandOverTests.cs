/*
 * Checks that a failure while drawing the fish reaches both a caller who needs the pictures and
 * the log, and that ArtHandOver reports it once and then disables itself.
 */
using Deepcast.Engine.Logging;
using Deepcast.Engine.Time;
using Deepcast.Game.Scene;

namespace Deepcast.Game.Tests.Scene;

public sealed class ArtHandOverTests
{
    [Fact]
    public void A_fish_drawing_that_fails_is_reported_once_however_many_frames_follow()
    {
        var logs = new MemoryLogSink();
        var scene = new Engine.Scenes.Scene(new ManualClock(), log: new Log(logs));
        // The delegate throws for any id, yet Draw itself must return normally; the error comes
        // out later.
        var art = SceneArt.Draw(null, (id, _) => throw new InvalidOperationException($"no brush for the {id}"));
        var handOver = scene.CreateObject("Managers").AddComponent<ArtHandOver>(a => a.Art = art);

        // From the second frame the fish are being drawn; a throw that needs them waits and hears why.
        scene.RunFrames(3);
        // The exception may arrive wrapped in another, so any type is accepted and the whole text
        // is searched.
        var failure = Assert.ThrowsAny<Exception>(art.ShowFish);
        Assert.Contains("no brush", failure.ToString(), StringComparison.Ordinal);
        scene.RunFrames(120);

        var errors = logs.Messages(LogLevel.Error);
        Assert.Single(errors);
        Assert.Contains("The fish pictures could not be drawn", errors[0], StringComparison.Ordinal);
        Assert.Contains("no brush", errors[0], StringComparison.Ordinal);
        Assert.False(handOver.Enabled);
        Assert.False(art.FishReady);
    }
}
