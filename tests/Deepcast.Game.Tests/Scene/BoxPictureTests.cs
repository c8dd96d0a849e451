using Deepcast.Engine.Rendering;
using Deepcast.Engine.Ui;
using Deepcast.Game.Scene;

namespace Deepcast.Game.Tests.Scene;

/// <summary>The rounded boxes behind panels, cards and pop-ups: small pictures drawn sliced at every size.</summary>
public sealed class BoxPictureTests
{
    private static (Sprite Picture, SliceBorder Slice, string Name)[] Boxes(SceneArt art) =>
    [
        (art.Panel, art.PanelSlice, nameof(art.Panel)),
        (art.CardPanel, art.CardPanelSlice, nameof(art.CardPanel)),
        (art.PopUpPanel, art.PopUpPanelSlice, nameof(art.PopUpPanel)),
        (art.BoxPanel, art.BoxPanelSlice, nameof(art.BoxPanel)),
    ];

    [Fact]
    public void EveryBoxIsCutWhereItsEdgeIsStraightSoNoCutShows()
    {
        foreach (var (picture, slice, name) in Boxes(SceneArt.Draw()))
        {
            Assert.True(slice.Left + slice.Right < picture.Width && slice.Bottom + slice.Top < picture.Height, $"{name}: its corners fill the picture");
            // Either side of each cut the picture is the same, row by row or column by column: stretching
            // the edge and filtering across the cut add nothing that is not there.
            foreach (var x in new[] { slice.Left, picture.Width - slice.Right })
            {
                for (var y = 0; y < picture.Height; y++)
                    Assert.True(Pixel(picture, x - 1, y) == Pixel(picture, x, y), $"{name}: column {x - 1} and {x} differ at row {y}");
            }
            foreach (var y in new[] { slice.Top, picture.Height - slice.Bottom })
            {
                for (var x = 0; x < picture.Width; x++)
                    Assert.True(Pixel(picture, x, y - 1).A == Pixel(picture, x, y).A, $"{name}: rows {y - 1} and {y} differ in cover at column {x}");
            }
            // The corner itself is rounded off.
            Assert.Equal(0, Pixel(picture, 0, 0).A);
        }
    }

    [Fact]
    public void EveryPictureOfABoxInTheGameIsDrawnSlicedWithThatBoxsCorners()
    {
        using var world = new SceneWorld(firstRun: true);
        var art = world.Game.Art;
        var boxes = Boxes(art);
        var images = new List<Image>();
        world.Scene.FindAll(images, includeInactive: true);
        foreach (var template in new[] { CatchTemplates.CatchCard(art), CatchTemplates.FishPrice(art), CatchTemplates.NewFish(art), ReferralScreenBuilder.MilestoneTemplate(art) })
            images.AddRange(template.Prototype.GetComponentsInChildren<Image>(includeInactive: true));

        var shown = 0;
        foreach (var image in images)
        {
            foreach (var (picture, slice, name) in boxes)
            {
                if (image.Sprite != picture)
                    continue;
                Assert.True(slice == image.Slice, $"{image.SceneObject.Name} shows the {name} without its corners");
                shown++;
            }
        }
        // The HUD's plates, the panels over the sea, the rating dialog, the cards and pop-ups at least.
        Assert.True(shown >= 15, $"only {shown} box pictures found");
    }

    private static (byte R, byte G, byte B, byte A) Pixel(Sprite sprite, int x, int y)
    {
        var i = (y * sprite.Width + x) * 4;
        return (sprite.Pixels[i], sprite.Pixels[i + 1], sprite.Pixels[i + 2], sprite.Pixels[i + 3]);
    }
}
