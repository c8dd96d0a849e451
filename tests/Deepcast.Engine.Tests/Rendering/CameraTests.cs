/*
 * Checks the orthographic camera's mapping between screen pixels and world units, and how a scene
 * picks its main camera. MakeCamera gives each camera a new scene with a chosen screen size, which
 * the mapping uses unless a viewport size is passed in. OrthographicSize is half the visible
 * height, and the width follows from the screen's shape.
 */
using System.Numerics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Tests.Support;

namespace Deepcast.Engine.Tests.Rendering;

public sealed class CameraTests
{
    private static Camera MakeCamera(float size, Vector3 position, int width = 540, int height = 960)
    {
        var scene = new TestScene().Scene;
        scene.Display.ScreenWidth = width;
        scene.Display.ScreenHeight = height;
        var obj = scene.CreateObject("Camera");
        obj.Transform.Position = position;
        return obj.AddComponent<Camera>(c => c.OrthographicSize = size);
    }

    /// <summary>
    /// With size 5 the half width is 5 × 540 / 960 = 2.8125. The top left pixel (0, 0) is therefore
    /// at (1 - 2.8125, 2 + 5) = (-1.8125, 7); y flips because pixels count downwards. Points land
    /// on z = 0, whatever the camera's own z.
    /// </summary>
    [Theory]
    [InlineData(270f, 480f, 1f, 2f)]
    [InlineData(0f, 0f, -1.8125f, 7f)]
    [InlineData(540f, 960f, 3.8125f, -3f)]
    [InlineData(270f, 0f, 1f, 7f)]
    public void Screen_points_map_into_the_world_with_y_up(float sx, float sy, float wx, float wy)
    {
        var camera = MakeCamera(5f, new Vector3(1f, 2f, -10f));

        var world = camera.ScreenToWorld(new Vector2(sx, sy));

        Approx.Equal(new Vector3(wx, wy, 0f), world);
        var back = camera.WorldToScreen(world);
        Approx.Equal(sx, back.X);
        Approx.Equal(sy, back.Y);
    }

    [Fact]
    public void The_half_width_follows_the_screen_shape()
    {
        var portrait = MakeCamera(5f, Vector3.Zero);
        var landscape = MakeCamera(5f, Vector3.Zero, 960, 540);

        Approx.Equal(2.8125f, portrait.HalfWidth);
        Approx.Equal(5f * 960f / 540f, landscape.HalfWidth);
        // 960 pixels over a visible height of 10 units.
        Approx.Equal(96f, portrait.PixelsPerUnit(new Vector2(540f, 960f)));
    }

    [Fact]
    public void A_given_viewport_size_is_used_instead_of_the_scene_screen()
    {
        var camera = MakeCamera(4f, Vector3.Zero);

        // Half the width is 4 × 100 / 200 = 2 here; the scene's own screen would give 2.25.
        var world = camera.ScreenToWorld(new Vector2(0f, 0f), new Vector2(100f, 200f));

        Approx.Equal(new Vector3(-2f, 4f, 0f), world);
    }

    /// <summary>
    /// NaN compares false with everything, so a plain test for size &lt;= 0 would let it through. A
    /// refused value must leave the old one in place.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_view_size_that_is_not_above_zero_is_refused(float size)
    {
        var camera = MakeCamera(5f, Vector3.Zero);

        Assert.Throws<ArgumentOutOfRangeException>(() => camera.OrthographicSize = size);
        Assert.Equal(5f, camera.OrthographicSize);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first_live_one()
    {
        var scene = new TestScene().Scene;
        var registry = scene.Rendering;
        Assert.Null(registry.MainCamera);

        // Created first and untagged, so it should be chosen only while no live camera carries the
        // main tag.
        var first = scene.CreateObject("First").AddComponent<Camera>();
        var tagged = scene.CreateObject("Tagged");
        tagged.Tag = Camera.MainTag;
        var main = tagged.AddComponent<Camera>();
        Assert.Same(main, registry.MainCamera);

        tagged.SetActive(false);
        Assert.Same(first, registry.MainCamera);
    }
}
