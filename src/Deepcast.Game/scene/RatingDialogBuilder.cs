using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Scene;

/// <summary>
/// The rating dialog: a dimmed screen that keeps clicks and keys from the game, a panel with the question, five stars
/// and a "Not now" button. It is built hidden and shown by the review flow.
/// </summary>
internal static class RatingDialogBuilder
{
    public static RatingDialog Create(Engine.Scenes.Scene scene, SceneArt art)
    {
        var canvas = UiFactory.ScreenCanvas(scene, "RatingCanvas", 45);
        var root = UiFactory.Rect(canvas.Transform, "RatingDialog", UiFactory.Centre, Vector2.Zero, Vector2.Zero);
        root.GetComponent<RectBox>()!.FillParent();
        root.AddComponent<Image>(i => i.Color = new Color(0f, 0.05f, 0.12f, 0.6f));
        // Like the other panels it keeps the keys to its own buttons, so Space does not cast behind it.
        root.AddComponent<ModalPanel>();
        var panel = UiFactory.Image(root.Transform, "Panel", art.Panel, new Vector2(0, 40), new Vector2(460, 330), slice: art.PanelSlice);
        UiFactory.Label(panel.Transform, "Question", "Enjoying Deepcast?", new Vector2(0, 110), new Vector2(420, 44), 34,
            SceneLayout.Colors.Text);
        UiFactory.Label(panel.Transform, "Ask", "Tap a star to rate your fishing", new Vector2(0, 66), new Vector2(420, 30), 22,
            new Color(0.75f, 0.9f, 1f));

        var unlit = new Color(1f, 1f, 1f, 0.35f);
        var stars = new List<Button>();
        var starLabels = new List<TextLabel>();
        for (var i = 0; i < 5; i++)
        {
            var star = ClickArea(panel.Transform, $"Star{i + 1}", new Vector2(-160 + i * 80, -4), new Vector2(72, 72));
            starLabels.Add(UiFactory.Label(star.Transform, "Glyph", "★", Vector2.Zero, new Vector2(72, 72), 60, unlit));
            stars.Add(star.AddComponent<Button>());
        }
        var later = ClickArea(panel.Transform, "NotNow", new Vector2(0, -110), new Vector2(190, 54), art.Panel, art.PanelSlice);
        UiFactory.Label(later.Transform, "Caption", "Not now", Vector2.Zero, new Vector2(180, 40), 26, SceneLayout.Colors.Text);

        var dialog = root.AddComponent<RatingDialog>(d =>
        {
            d.Stars = stars;
            d.StarLabels = starLabels;
            // Escape answers "Not now", as the other panels' close buttons.
            d.Later = later.AddComponent<Button>(b => b.IsCancel = true);
            d.LitColor = SceneLayout.Colors.Gold;
            d.UnlitColor = unlit;
        });
        root.SetActive(false);
        return dialog;
    }

    // A button's picture takes the pointer; without a sprite it is clear.
    private static SceneObject ClickArea(Transform parent, string name, Vector2 position, Vector2 size, Sprite? sprite = null, SliceBorder slice = default)
    {
        var image = UiFactory.Image(parent, name, sprite, position, size, color: sprite is null ? new Color(1f, 1f, 1f, 0f) : Color.White, slice: slice);
        image.RaycastTarget = true;
        return image.SceneObject;
    }
}
