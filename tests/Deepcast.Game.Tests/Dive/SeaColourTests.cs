/*
 * Plays throws in a DiveWorld and checks the camera's background colour against a list of colour
 * stops, each tied to a distance. StartDive begins a throw, stepping the world moves it through
 * sinking and pulling back to Idle, and the colour is compared at chosen distances on the way.
 * Between two stops the colour is a blend by distance, and from the last stop down it holds.
 * Unusable stop lists must only leave a log message and let the throw finish.
 */
using Deepcast.Engine.Logging;
using Deepcast.Engine.Mathematics;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Tests.Dive;

public sealed class SeaColourTests
{
    private static readonly Color Surface = new(0.2f, 0.6f, 1f);
    private static readonly Color Middle = new(0.1f, 0.4f, 0.6f);
    private static readonly Color Deep = new(0f, 0.1f, 0.2f);

    /// <summary>
    /// Distances must increase from stop to stop. The gaps of 20 and 30 are what the blend
    /// fractions in the tests are worked out from.
    /// </summary>
    private static readonly DistanceColor[] ThreeStops = [new(Surface, 0f), new(Middle, 20f), new(Deep, 50f)];

    [Fact]
    public void SingleStopKeepsTheSurfaceColourForTheWholeThrow()
    {
        using var world = new DiveWorld(new DiveSetup { Stops = [new(Surface, 0f)] });
        // Black differs from the stop's colour, so the first check passes only if the throw itself
        // has set the background.
        world.Camera.BackgroundColor = Color.Black;
        world.Diving.StartDive();
        world.Step();
        while (world.Diving.Phase != DivePhase.Idle)
        {
            Assert.Equal(Surface, world.Camera.BackgroundColor);
            world.Step();
        }
        Assert.True(world.Logged(LogLevel.Info, "One sea colour stop"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-30f)]
    public void ColourMovesFromStopToStopWithTheDistance(float diverY)
    {
        using var world = new DiveWorld(new DiveSetup { DiverY = diverY, Depth = 60f, ThrowSpeed = 0.2f, PullSpeed = 0.2f, Stops = ThreeStops });
        world.Diving.StartDive();

        SinkTo(world, 10f);
        AssertColour(Blend(Surface, Middle, 0.5f), world.Camera.BackgroundColor);
        // Distance 35 lies (35 - 20) / 30 = 0.5 of the way from the second stop to the third,
        // giving about (0.05, 0.25, 0.4).
        SinkTo(world, 35f);
        AssertColour(Blend(Middle, Deep, 0.5f), world.Camera.BackgroundColor);
        SinkTo(world, 50f);
        var atLastStop = world.Camera.BackgroundColor;
        // 58 is past the last stop at 50 but still above the depth of 60, so the object is still
        // sinking when the colour is compared.
        SinkTo(world, 58f);
        AssertColour(atLastStop, world.Camera.BackgroundColor);
        AssertColour(Deep, atLastStop);

        world.RunUntil(() => world.Diving.Phase == DivePhase.Pulling && world.Diving.CurrentDistance <= 35f);
        // The colour trails the distance a little, so it gets time to settle. The object keeps
        // rising meanwhile, which is why the expected blend uses the distance after the wait and
        // not 35.
        world.Run(0.2f);
        AssertColour(Blend(Middle, Deep, (world.Diving.CurrentDistance - 20f) / 30f), world.Camera.BackgroundColor);
        world.RunUntil(() => world.Diving.Phase == DivePhase.Idle);
        AssertColour(Surface, world.Camera.BackgroundColor);
    }

    [Fact]
    public void BelowTheLastStopTheSkippedUpdateIsNotedOncePerThrow()
    {
        // The depth of 60 takes each throw beyond the last stop at 50, which is what triggers the
        // message.
        using var world = new DiveWorld(new DiveSetup { Depth = 60f, Stops = ThreeStops });

        world.PlayThrow();
        var warnings = world.LogLines.Messages(LogLevel.Info).Count(m => m.Contains("at or below", StringComparison.Ordinal));
        world.PlayThrow();
        // The log keeps the first throw's lines, so a total of 2 means the second throw added
        // exactly one.
        var afterTwo = world.LogLines.Messages(LogLevel.Info).Count(m => m.Contains("at or below", StringComparison.Ordinal));

        Assert.Equal(1, warnings);
        Assert.Equal(2, afterTwo);
    }

    [Theory]
    [InlineData("out of order")]
    [InlineData("none")]
    [InlineData("equal distances")]
    public void BadStopsStillLetTheThrowPlayAndSayWhatWasSkipped(string stops)
    {
        // Two stops at distance 0 count as out of order too, since the distances must strictly
        // increase; both lists expect the same warning.
        DistanceColor[] given = stops switch
        {
            "out of order" => [new(Surface, 0f), new(Deep, 50f), new(Middle, 20f)],
            "equal distances" => [new(Surface, 0f), new(Middle, 0f), new(Deep, 50f)],
            _ => [],
        };
        using var world = new DiveWorld(new DiveSetup { Stops = given });
        var ends = 0;
        world.Diving.OnRoundAnimationEnd.Add(() => ends++);

        world.PlayThrow();

        Assert.Equal(1, ends);
        Assert.True(world.Logged(LogLevel.Warning, stops == "none" ? "No sea colour stops" : "not in increasing distance"));
    }

    [Fact]
    public void ColourIsRoundedToHundredths()
    {
        // Halfway to the stop at 30 the raw blend is (0.1665, 0.3885, 0.5), which rounds to (0.17,
        // 0.39, 0.5). The slow throw matters: blue leaves 0.5 once the blend passes 0.505, at a
        // distance of about 15.15. With a hook of 1, a single catch fills it.
        using var world = new DiveWorld(new DiveSetup
        {
            DiverY = 0f,
            Hook = 1,
            ThrowSpeed = 0.5f,
            Stops = [new(new Color(0f, 0f, 0f), 0f), new(new Color(0.333f, 0.777f, 1f), 30f)],
        });
        world.Diving.StartDive();
        SinkTo(world, 15f);

        // A full hook stops the object; the view takes a while to surface, so the colour settles meanwhile.
        world.Diving.NewFishCatched();
        world.Run(0.25f);

        var colour = world.Camera.BackgroundColor;
        Assert.Equal((0.17f, 0.39f, 0.5f), (Round(colour.R), Round(colour.G), Round(colour.B)));
    }

    // The tween's last value may be one float step off the rounded target.
    private static float Round(float value) => MathF.Round(value, 5);

    /// <summary>
    /// Stops on the first frame at or past the distance, so it can overshoot slightly. Requiring
    /// IsDiving keeps distances met on the way back up from matching, and calls within a throw must
    /// go from shallow to deep.
    /// </summary>
    private static void SinkTo(DiveWorld world, float distance) =>
        world.RunUntil(() => world.Diving.IsDiving && world.Diving.CurrentDistance >= distance);

    private static Color Blend(Color a, Color b, float t) => Color.Lerp(a, b, t);

    private static void AssertColour(Color expected, Color actual)
    {
        // Leaves room for the overshoot of a frame and for colours rounded to hundredths. Alpha is
        // not compared.
        const float tolerance = 0.02f;
        var close = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(close, $"Expected a colour near {expected}, got {actual}.");
    }
}
