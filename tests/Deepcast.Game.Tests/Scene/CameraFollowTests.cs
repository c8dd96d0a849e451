/*
 * Checks that CameraFollow brings the camera's height to a goal along an exponential curve, and
 * leaves it alone while the goal is null. The constructor builds a small scene on a manual clock
 * and links Goal to the goal field, so a test steers the camera by setting that field and running
 * frames.
 */
using System.Numerics;
using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Time;
using Deepcast.Game.Scene;

namespace Deepcast.Game.Tests.Scene;

public class CameraFollowTests
{
    private readonly Engine.Scenes.Scene scene = new(new ManualClock(), new RandomSource(1), new Log(), new MemoryKeyValueStore());
    private readonly Camera camera;
    private readonly CameraFollow follow;
    private float? goal;

    public CameraFollowTests()
    {
        camera = scene.CreateObject("Camera").AddComponent<Camera>();
        follow = camera.SceneObject.AddComponent<CameraFollow>(f =>
        {
            f.Camera = camera;
            f.Sharpness = 7f;
        });
        follow.Goal = () => goal;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void TheCameraClosesTheGapExponentially(float seconds)
    {
        goal = -30f;
        scene.RunFrames((int)MathF.Round(seconds * 60f));
        // The share of the gap left after t seconds is e^(-7t). After 0.5 s, or 30 frames, it is
        // about 3 %, so the camera stands near -29.09.
        var expected = -30f * (1f - MathF.Exp(-7f * seconds));
        Assert.Equal(expected, camera.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void WithoutAGoalTheCameraIsLeftAlone()
    {
        camera.Transform.Position = new Vector3(0f, 4f, -10f);
        scene.RunFrames(30);
        Assert.Equal(4f, camera.Transform.Position.Y);
    }

    [Fact]
    public void ATweenWritingTheCameraHeightEveryFrameDoesNotHoldTheGlideBack()
    {
        // The dive's zoom moves the camera toward its own target at the same time.
        scene.Tweens.To(camera.Transform, () => camera.Transform.Position.Y,
            y => camera.Transform.Position = camera.Transform.Position with { Y = y }, 20f, 1f);
        // The tween pulls the other way, toward 20. The result must still match the curve without
        // a tween, so the glide cannot simply start each frame from the height it finds on the
        // camera.
        goal = -30f;
        scene.RunFrames(60);
        Assert.Equal(-30f * (1f - MathF.Exp(-7f)), camera.Transform.Position.Y, 0.1f);
    }
}
