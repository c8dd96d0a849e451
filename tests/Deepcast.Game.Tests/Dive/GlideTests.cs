/*
 * Plays the same moves twice, once as engine tweens and once as glides, and demands exactly equal
 * values on every sampled frame. OverlapDriver starts moves while earlier ones are still running,
 * and ChainDriver starts a move when the previous one ends. Both drivers start the two versions in
 * step, advance the glide in OnFrame and record both values in OnAfterFrame. Run feeds them steady
 * or uneven frame times, since rounding and leftover time depend on how the time is cut up.
 */
using System.Numerics;
using Deepcast.Engine;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Tests.Dive;

/// <summary>The glides must move values exactly as the engine's tweens they stand in for.</summary>
public sealed class GlideTests
{
    static readonly float[] SteadyFrames = [1f / 60f];
    /// <summary>
    /// The 0.2 s frame is longer than the overlapping moves of 0.05 and 0.1 s, so they end within
    /// it, and the 0 s frame lets no time pass.
    /// </summary>
    static readonly float[] UnevenFrames = [1f / 60f, 1f / 30f, 0.07f, 0.004f, 0.2f, 1f / 64f, 0f];

    // Starts a move toward a new goal on the frames the schedule says, both as a tween and as a glide.
    sealed class OverlapDriver : Component
    {
        OverlappingGlide glide;

        public Func<long, float?> Goal { get; set; } = _ => null;
        public Ease Ease { get; set; }
        public float Duration { get; set; }
        public float TweenValue { get; private set; }
        public float GlideValue { get; private set; }
        public List<(float Tween, float Glide)> Samples { get; } = [];

        protected override void OnFrame()
        {
            // The glide advances before a new goal is pushed, so a move does not progress in the
            // frame that starts it. One number is enough here, so it travels in X.
            var value = new Vector4(GlideValue, 0f, 0f, 0f);
            if (glide.Advance(ref value, Scene.Clock.DeltaTime, Scene.FrameCount))
                GlideValue = value.X;
            if (Goal(Scene.FrameCount) is not { } goal)
                return;
            Scene.Tweens.To(null, () => TweenValue, v => TweenValue = v, goal, Duration).SetEase(Ease);
            glide.Push(new Vector4(goal, 0f, 0f, 0f), Duration, Ease, Scene.FrameCount);
        }

        protected override void OnAfterFrame() => Samples.Add((TweenValue, GlideValue));
    }

    // Chains moves with waits: each one that ends starts the next, both as tweens and as glide legs.
    sealed class ChainDriver : Component
    {
        GlideLeg leg;
        /// <summary>
        /// Both counters hold the number of legs started, so they index the next leg, and the
        /// running one is at the count minus 1.
        /// </summary>
        int glideLegs;
        int tweenLegs;

        public (float Goal, float Duration, float Delay, bool Turn)[] Legs { get; set; } = [];
        public float TweenValue { get; private set; }
        public float GlideValue { get; private set; }
        public List<(float Tween, float Glide, int TweenLegs, int GlideLegs)> Samples { get; } = [];

        protected override void OnFirstFrame()
        {
            StartTween();
            StartLeg();
        }

        protected override void OnFrame()
        {
            var value = new Vector4(GlideValue, 0f, 0f, 0f);
            // The value must be stored before StartLeg raises the counter, or the Turn flag of the
            // wrong leg would be read. Turns are normalized just as the tween's setter does it.
            if (leg.Advance(ref value, Scene.Clock.DeltaTime, Scene.FrameCount, out bool done))
                GlideValue = Legs[glideLegs - 1].Turn ? Angles.Normalize(value.X) : value.X;
            if (done)
                StartLeg();
        }

        protected override void OnAfterFrame() => Samples.Add((TweenValue, GlideValue, tweenLegs, glideLegs));

        void StartTween()
        {
            if (tweenLegs == Legs.Length)
                return;
            var (goal, duration, delay, turn) = Legs[tweenLegs++];
            // A turn sets no ease, so the tween keeps the engine's default, which the glide has to
            // match with OutQuad.
            var tween = turn
                ? Scene.Tweens.ToAngles(null, () => new Vector3(TweenValue, 0f, 0f), v => TweenValue = Angles.Normalize(v.X), new Vector3(goal, 0f, 0f), duration)
                : Scene.Tweens.To(null, () => TweenValue, v => TweenValue = v, goal, duration).SetEase(Ease.Linear);
            tween.SetDelay(delay).OnComplete(StartTween);
        }

        void StartLeg()
        {
            if (glideLegs == Legs.Length)
                return;
            var (goal, duration, delay, turn) = Legs[glideLegs++];
            leg = new GlideLeg(new Vector4(goal, 0f, 0f, 0f), duration, delay, turn ? Ease.OutQuad : Ease.Linear, Scene.FrameCount, turn);
        }
    }

    static void Run(Engine.Scene scene, float[] frameTimes, int frames)
    {
        for (int i = 0; i < frames; i++)
            scene.RunFrames(1, frameTimes[i % frameTimes.Length]);
    }

    public static TheoryData<Ease, float, bool> Overlaps => new()
    {
        { Ease.Linear, 0.05f, true },
        { Ease.Linear, 0.05f, false },
        { Ease.OutQuad, 0.1f, true },
        { Ease.OutQuad, 0.1f, false },
    };

    /// <summary>
    /// At 1/60 s a frame, a 0.1 s move lasts 6 frames, so even a goal every third frame overlaps
    /// the one before.
    /// </summary>
    [Theory]
    [MemberData(nameof(Overlaps))]
    public void OverlappingGlideMovesLikeANewTweenEachTime(Ease ease, float duration, bool steadyFrames)
    {
        var scene = new Engine.Scene();
        // A goal every frame, then every third frame, then none for a while, then every frame again.
        static float? Goal(long frame) => frame switch
        {
            < 60 => MathF.Sin(frame * 0.3f) * 5f,
            < 120 => frame % 3 == 0 ? frame * 0.1f : null,
            < 150 => null,
            _ => MathF.Cos(frame * 0.7f) * 3f,
        };
        var driver = scene.CreateObject("driver").AddComponent<OverlapDriver>(d =>
        {
            d.Goal = Goal;
            d.Ease = ease;
            d.Duration = duration;
        });

        Run(scene, steadyFrames ? SteadyFrames : UnevenFrames, 240);

        Assert.Equal(240, driver.Samples.Count);
        // Without this, two values that both stayed at 0 would pass as equal.
        Assert.Contains(driver.Samples, s => s.Tween != 0f);
        Assert.All(driver.Samples, s => Assert.Equal(s.Tween, s.Glide));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChainedLegsWithWaitsMoveLikeChainedTweens(bool steadyFrames)
    {
        var scene = new Engine.Scene();
        // The legs cover a move to the present value in no time, a jump after a wait and turns
        // across 0 degrees. They take 3.71 s in all, well within 400 steady frames, which last
        // 6.67 s.
        var driver = scene.CreateObject("driver").AddComponent<ChainDriver>(d => d.Legs =
        [
            (5f, 0.5f, 0f, false),
            (-5f, 1f, 0.25f, false),
            (-5f, 0f, 0f, false),
            (2f, 0.3f, 0.01f, false),
            (0f, 0f, 0.5f, false),
            (300f, 0.35f, 0f, true),
            (-70f, 0.35f, 0f, true),
            (-40f, 0.35f, 0.1f, true),
        ]);

        Run(scene, steadyFrames ? SteadyFrames : UnevenFrames, 400);

        Assert.Equal(8, driver.Samples[^1].GlideLegs);
        Assert.All(driver.Samples, s =>
        {
            Assert.Equal(s.TweenLegs, s.GlideLegs);
            Assert.Equal(s.Tween, s.Glide);
        });
    }

    /// <summary>
    /// The advance in frame 1, where the leg starts, uses no time, so the one in frame 2 gives 0.5
    /// × 10 = 5. After Stop, done stays false too, so a chain would not go on to its next leg.
    /// </summary>
    [Fact]
    public void AStoppedLegWritesNothingMore()
    {
        var leg = new GlideLeg(new Vector4(10f, 0f, 0f, 0f), 1f, 0f, Ease.Linear, frame: 1);
        var value = Vector4.Zero;
        Assert.False(leg.Advance(ref value, 0.5f, 1, out _));
        Assert.True(leg.Advance(ref value, 0.5f, 2, out _));
        Assert.Equal(5f, value.X);

        leg.Stop();

        Assert.False(leg.Advance(ref value, 0.5f, 3, out bool done));
        Assert.False(done);
        Assert.Equal(5f, value.X);
    }
}
