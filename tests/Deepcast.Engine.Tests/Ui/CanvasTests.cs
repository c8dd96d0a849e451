/*
 * Checks how a canvas maps its reference size to the screen and in which order screen canvases
 * draw. UiFixture supplies a scene with one canvas, whose reference size is 540 × 960. The scale
 * can be read at once, while the canvas box is checked after UiLayout.Apply.
 */
using System.Numerics;
using Deepcast.Engine.Tests.Support;
using Deepcast.Engine.Ui;

namespace Deepcast.Engine.Tests.Ui;

public sealed class CanvasTests
{
    /// <summary>
    /// Match 0 takes the width's ratio and 1 the height's. Between them the blend is geometric:
    /// ratios 2 and 1 at 0.5 give √2, not 1.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1f)]
    [InlineData(1080, 1920, 0.5f, 2f)]
    [InlineData(1080, 960, 0f, 2f)]
    [InlineData(1080, 960, 1f, 1f)]
    [InlineData(1080, 960, 0.5f, 1.41421354f)]
    [InlineData(270, 480, 0.5f, 0.5f)]
    public void The_scale_turns_reference_pixels_into_screen_pixels(int width, int height, float match, float scale)
    {
        var ui = new UiFixture(width, height);
        ui.Canvas.MatchWidthOrHeight = match;

        Approx.Equal(scale, ui.Canvas.ScaleFactor);
    }

    [Fact]
    public void A_screen_space_canvas_covers_the_screen_in_reference_pixels()
    {
        var ui = new UiFixture(1080, 1920);

        UiLayout.Apply(ui.Scene);

        // The size stays in reference pixels while the world corners are in screen pixels: 540 ×
        // 960 at scale 2 covers 1080 × 1920.
        Assert.Equal(new Vector2(540f, 960f), ui.Canvas.Box.Size);
        Approx.Equal(new Vector3(540f, 960f, 0f), ui.Canvas.Transform.Position);
        var corners = new Vector3[4];
        ui.Canvas.Box.GetWorldCorners(corners);
        Approx.Equal(Vector3.Zero, corners[0]);
        Approx.Equal(new Vector3(1080f, 1920f, 0f), corners[2]);
    }

    [Fact]
    public void Screen_canvases_draw_by_sort_order_and_a_nested_canvas_joins_its_parent_unless_it_overrides()
    {
        var ui = new UiFixture();
        var high = ui.Scene.CreateObject("high").AddComponent<Canvas>(c => c.SortOrder = 5);
        var low = ui.Scene.CreateObject("low").AddComponent<Canvas>(c => c.SortOrder = -1);
        var joined = ui.Canvas.SceneObject.CreateChild("joined").AddComponent<Canvas>(c => c.SortOrder = 100);
        var own = ui.Canvas.SceneObject.CreateChild("own").AddComponent<Canvas>(c =>
        {
            c.SortOrder = 3;
            c.OverrideSorting = true;
        });
        var world = ui.Scene.CreateObject("world").AddComponent<Canvas>(c => c.RenderMode = CanvasRenderMode.WorldSpace);
        var list = new List<Canvas>();

        UiLayout.CollectScreenCanvases(ui.Scene, list);

        // `joined` has the highest order but does not override, so it is not listed for itself.
        // The fixture's own canvas falls between -1 and 3.
        Assert.Equal([low, ui.Canvas, own, high], list);
        Assert.False(joined.IsSortingRoot);
        Assert.DoesNotContain(world, list);
    }
}
