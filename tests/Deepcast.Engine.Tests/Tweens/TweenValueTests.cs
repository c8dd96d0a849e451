/*
 * Checks what tweens write rather than when: the easing curves themselves, then vectors, colours,
 * angles and waits that write nothing. The curve tests call Easing.Evaluate directly. The others
 * run a tween in a scene with frames of 0.5 s, so one frame takes a tween of 1 s to its halfway
 * point and a second one to its end.
 */
using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Tests.Support;
using Deepcast.Engine.Tweens;

namespace Deepcast.Engine.Tests.Tweens;

public class TweenValueTests
{
    private readonly TestScene t = new(frameSeconds: 0.5f);

    /// <summary>
    /// The Back curves leave the range 0 to 1 and mirror each other: 1.0876975 = 1 - (-0.0876975).
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void Easing_curves_give_their_known_values(Ease ease, float t, float expected) =>
        Approx.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);

    [Fact]
    public void Every_easing_starts_at_0_and_ends_at_1()
    {
        // Walks the enum, so an easing added later is checked without a change here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Approx.Equal(0f, Easing.Evaluate(ease, 0f), 1e-5f);
            Approx.Equal(1f, Easing.Evaluate(ease, 1f), 1e-5f);
        }
    }

    [Fact]
    public void Vectors_and_colours_move_channel_by_channel()
    {
        var position = new Vector3(0, 0, 0);
        var colour = Color.White;
        t.Scene.Tweens.To(null, () => position, v => position = v, new Vector3(2, -4, 8), 1f).SetEase(Ease.Linear);
        t.Scene.Tweens.To(null, () => colour, c => colour = c, new Color(1, 0, 0, 0), 1f).SetEase(Ease.Linear);
        t.Scene.RunFrame();
        Approx.Equal(new Vector3(1, -2, 4), position);
        // Red goes from 1 to 1 and stays; the other channels, alpha among them, go from 1 to 0 and
        // are halfway.
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), colour);
    }

    [Fact]
    public void An_overshooting_ease_extrapolates_colours_beyond_their_ends()
    {
        var colour = Color.Black;
        t.Scene.Tweens.To(null, () => colour, c => colour = c, Color.White, 1f).SetEase(Ease.OutBack);
        t.Scene.RunFrame();
        // OutBack is about 1.088 at halfway, so from black to white red passes 1; clamping the
        // colour would fail here.
        Assert.True(colour.R > 1f);
    }

    /// <summary>
    /// From 350 to 10 the turn is 20 degrees through 0, not 340 back. From 0 to 270 it is -90, so
    /// halfway is -45, or 315.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(0f, 270f, 315f)]
    [InlineData(300f, 260f, 280f)]
    public void Angles_turn_the_shortest_way(float from, float to, float halfway)
    {
        var transform = t.Scene.CreateObject("fish").Transform;
        transform.LocalEulerAngles = new Vector3(0, 0, from);
        t.Scene.Tweens.ToAngles(transform, () => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, new Vector3(0, 0, to), 1f)
            .SetEase(Ease.Linear);
        t.Scene.RunFrame();
        Approx.Angles(new Vector3(0, 0, halfway), transform.LocalEulerAngles);
        t.Scene.RunFrame();
        Approx.Angles(new Vector3(0, 0, to), transform.LocalEulerAngles);
    }

    [Fact]
    public void A_wait_writes_nothing_but_runs_its_callbacks()
    {
        var log = new List<string>();
        // 0.7 s lies between one frame and two, so start and complete fall in different frames.
        t.Scene.Tweens.Wait(null, 0.7f).OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete"));
        t.Scene.RunFrame();
        Assert.Equal(["start"], log);
        t.Scene.RunFrame();
        Assert.Equal(["start", "complete"], log);
    }
}
