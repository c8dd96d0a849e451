/*
 * Checks how opacity groups and canvases decide what a canvas draws. Each test builds panels
 * through a fresh UiFixture. The collecting tests pass a canvas and a list to
 * UiLayout.CollectDrawItems, then compare the names and alphas found there; the clamping test
 * works on the group alone.
 */
using System.Numerics;
using Deepcast.Engine.Ui;

namespace Deepcast.Engine.Tests.Ui;

public sealed class OpacityGroupTests
{
    [Fact]
    public void Nested_groups_multiply_down_to_every_graphic_below_them()
    {
        var ui = new UiFixture();
        var outer = ui.Panel("outer", new Vector2(100f, 100f), new Vector2(100f, 100f));
        outer.AddComponent<OpacityGroup>(g => g.Alpha = 0.5f);
        var inner = ui.Panel("inner", new Vector2(50f, 50f), new Vector2(20f, 20f), outer);
        inner.AddComponent<OpacityGroup>(g => g.Alpha = 0.4f);
        var leaf = ui.Panel("leaf", new Vector2(5f, 5f), new Vector2(5f, 5f), inner);
        // A disabled group must count as if it were absent: the leaf keeps 0.5 × 0.4 = 0.2 from
        // its ancestors instead of dropping to 0.
        var off = leaf.AddComponent<OpacityGroup>(g => g.Alpha = 0f);
        off.Enabled = false;
        var items = new List<UiDrawItem>();

        UiLayout.CollectDrawItems(ui.Canvas, items);

        Assert.Equal(["outer", "inner", "leaf"], items.Select(i => i.Graphic.Box.SceneObject.Name));
        Assert.Equal([0.5f, 0.2f, 0.2f], items.Select(i => MathF.Round(i.Alpha, 4)));
        Assert.Equal(0.2f, OpacityGroup.EffectiveAlpha(leaf.Transform), 4);
    }

    /// <summary>
    /// NaN needs its own row because an ordinary clamp lets it through: comparisons with NaN are
    /// false.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.35f, 0.35f)]
    public void The_alpha_stays_between_invisible_and_opaque(float set, float stored)
    {
        var ui = new UiFixture();
        var group = ui.Canvas.SceneObject.AddComponent<OpacityGroup>();

        group.Alpha = set;

        Assert.Equal(stored, group.Alpha);
    }

    [Fact]
    public void Inactive_objects_disabled_graphics_and_self_sorting_canvases_are_left_out_of_a_canvas()
    {
        var ui = new UiFixture();
        ui.Panel("hidden", Vector2.Zero, Vector2.One).SetActive(false);
        ui.Panel("disabled", Vector2.Zero, Vector2.One).GetComponent<Image>()!.Enabled = false;
        var own = ui.Panel("own canvas", Vector2.Zero, Vector2.One);
        own.AddComponent<Canvas>(c => c.OverrideSorting = true);
        var joined = ui.Panel("joined canvas", Vector2.Zero, Vector2.One);
        joined.AddComponent<Canvas>();
        var items = new List<UiDrawItem>();

        UiLayout.CollectDrawItems(ui.Canvas, items);

        Assert.Equal(["joined canvas"], items.Select(i => i.Graphic.Box.SceneObject.Name));
        // The list still holds "joined canvas" here, so the next assertion also requires
        // collecting to empty the list before filling it.
        UiLayout.CollectDrawItems(own.GetComponent<Canvas>()!, items);
        Assert.Equal(["own canvas"], items.Select(i => i.Graphic.Box.SceneObject.Name));
    }
}
