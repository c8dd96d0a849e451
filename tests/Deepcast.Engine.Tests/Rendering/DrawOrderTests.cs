/*
 * Checks what gets drawn and in which order, along with the data behind it: sprites, their world
 * corners and lines. Displays register with the scene's Rendering as they come alive, and
 * DrawOrder.CollectWorld fills a list from it in drawing order, back to front. The remaining tests
 * look at single objects, for their geometry, their blending and the input they refuse.
 */
using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tests.Support;

namespace Deepcast.Engine.Tests.Rendering;

public sealed class DrawOrderTests
{
    [Fact]
    public void World_items_sort_by_layer_then_order_then_farther_first_then_arrival()
    {
        var scene = new TestScene().Scene;
        SpriteDisplay Add(string name, int layer, int order, float z)
        {
            var obj = scene.CreateObject(name);
            obj.Transform.Position = new Vector3(0f, 0f, z);
            return obj.AddComponent<SpriteDisplay>(d =>
            {
                d.SortingLayer = layer;
                d.SortingOrder = order;
            });
        }
        // The layer outranks the order: even at order -5, layer 1 is drawn after everything in
        // layer 0.
        Add("top layer", 1, -5, 0f);
        Add("order 2", 0, 2, 0f);
        Add("near", 0, 0, -1f);
        // A larger z is farther away, so it is drawn before the items at 0 and -1 with the same
        // layer and order.
        Add("far", 0, 0, 3f);
        Add("first of equals", 0, 0, 0f);
        Add("second of equals", 0, 0, 0f);
        // Lines and sprites share one sequence, so order 1 puts the line between the sprites of
        // order 0 and the one of order 2.
        var line = scene.CreateObject("line").AddComponent<LineDisplay>(l => l.SortingOrder = 1);

        var order = new List<IWorldDrawable>();
        DrawOrder.CollectWorld(scene.Rendering, order);

        Assert.Equal(
            ["far", "first of equals", "second of equals", "near", "line", "order 2", "top layer"],
            order.Select(d => ((Component)d).SceneObject.Name));
        Assert.Contains(line, order);
    }

    [Fact]
    public void Only_live_displays_are_drawn()
    {
        var scene = new TestScene().Scene;
        var shown = scene.CreateObject("shown").AddComponent<SpriteDisplay>();
        var hidden = scene.CreateObject("hidden");
        hidden.AddComponent<SpriteDisplay>();
        hidden.SetActive(false);
        var disabled = scene.CreateObject("disabled").AddComponent<SpriteDisplay>();
        disabled.Enabled = false;
        var destroyed = scene.CreateObject("destroyed");
        destroyed.AddComponent<SpriteDisplay>();
        scene.Destroy(destroyed);
        scene.RunFrame();

        Assert.Equal([shown], scene.Rendering.Sprites);

        // Waking the object brings its display back without another frame; the disabled and
        // destroyed ones stay out.
        hidden.SetActive(true);
        Assert.Equal(2, scene.Rendering.Sprites.Count);
    }

    [Fact]
    public void A_sprite_covers_its_pixel_size_over_pixels_per_unit_around_its_pivot()
    {
        var scene = new TestScene().Scene;
        var sprite = new Sprite("bar", 200, 50, new byte[200 * 50 * 4], pixelsPerUnit: 100f, pivot: new Vector2(0f, 0.5f));
        var obj = scene.CreateObject("bar");
        obj.Transform.Position = new Vector3(1f, 1f, 0f);
        obj.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        obj.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var display = obj.AddComponent<SpriteDisplay>(d => d.Sprite = sprite);
        var corners = new Vector3[4];

        Assert.True(display.TryGetWorldCorners(corners));

        // 2 × 0.5 units, pivot on the left edge, scaled twice along x, then turned a quarter left.
        Approx.Equal(new Vector3(1.25f, 1f, 0f), corners[0]);
        // Corners run bottom left, top left, top right, bottom right, as seen before the turn. The
        // top left (0, 0.25) turns to (-0.25, 0), and adding the position (1, 1) gives (0.75, 1).
        Approx.Equal(new Vector3(0.75f, 1f, 0f), corners[1]);
        Approx.Equal(new Vector3(0.75f, 5f, 0f), corners[2]);
        Approx.Equal(new Vector3(1.25f, 5f, 0f), corners[3]);
    }

    /// <summary>
    /// Pixels take four bytes, so 10 × 10 needs 400 and 399 is one short. The first two cases fail
    /// on a side of zero.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 40)]
    [InlineData(10, 0, 40)]
    [InlineData(10, 10, 399)]
    public void A_sprite_with_a_wrong_size_or_buffer_is_refused(int width, int height, int bytes)
    {
        Assert.ThrowsAny<ArgumentException>(() => new Sprite("bad", width, height, new byte[bytes]));
    }

    [Fact]
    public void Each_sprite_has_its_own_id_and_a_version_that_counts_changes()
    {
        var a = Sprite.Solid("a", 2, 2, Color.Red);
        var b = Sprite.Solid("b", 2, 2, Color.Red);
        Assert.NotEqual(a.Id, b.Id);
        // Bytes are stored as red, green, blue, alpha.
        Assert.Equal([255, 0, 0, 255], a.Pixels[..4]);

        a.MarkChanged();
        // The count starts at zero, so one change gives 1.
        Assert.Equal(1, a.Version);
    }

    [Fact]
    public void A_line_blends_its_colours_and_refuses_a_negative_width()
    {
        var scene = new TestScene().Scene;
        var line = scene.CreateObject("line").AddComponent<LineDisplay>(l =>
        {
            l.StartColor = Color.White;
            l.EndColor = Color.Red;
        });
        line.SetPoint(0, new Vector3(1f, 2f, 0f));
        line.SetPoint(1, new Vector3(3f, 4f, 0f));

        Assert.Equal(new Color(1f, 0.5f, 0.5f), line.ColorAt(0.5f));
        Assert.Equal(new Vector3(3f, 4f, 0f), line.End);
        // A line has two points, 0 for the start and 1 for the end, so 2 is the first index
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPoint(2, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.Width = -0.1f);
    }
}
