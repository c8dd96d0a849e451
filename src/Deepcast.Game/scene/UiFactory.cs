using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;

namespace Deepcast.Game.Scene;

/// <summary>Small helpers that make the scene's UI objects: rectangles, images and labels in one call each.</summary>
internal static class UiFactory
{
    /// <summary>A screen-space canvas at the scene root, drawn in <paramref name="sortOrder"/> order.</summary>
    public static Canvas ScreenCanvas(Engine.Scenes.Scene scene, string name, int sortOrder)
    {
        var root = scene.CreateObject(name);
        return root.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.ScreenSpace;
            c.SortOrder = sortOrder;
        });
    }

    /// <summary>
    /// A UI object under <paramref name="parent"/>, pinned to the anchor point <paramref name="anchor"/> of the
    /// parent's rectangle, its centre <paramref name="position"/> away from it, of the given size.
    /// </summary>
    public static SceneObject Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = parent.SceneObject.CreateChild(name);
        obj.AddComponent<RectBox>(r =>
        {
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.SizeDelta = size;
        });
        obj.GetComponent<RectBox>()!.AnchoredPosition = position;
        return obj;
    }

    /// <summary>
    /// A picture in a new rectangle; <paramref name="size"/> defaults to the sprite's pixel size. A box picture
    /// comes with its <paramref name="slice"/> border, so its corners stay round at any size.
    /// </summary>
    public static Image Image(Transform parent, string name, Sprite? sprite, Vector2 position, Vector2? size = null,
        Vector2? anchor = null, Color? color = null, SliceBorder slice = default)
    {
        var obj = Rect(parent, name, anchor ?? Centre, position, size ?? new Vector2(sprite?.Width ?? 10, sprite?.Height ?? 10));
        return obj.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Slice = slice;
            i.Color = color ?? Color.White;
            i.RaycastTarget = false;
        });
    }

    /// <summary>A text in a new rectangle.</summary>
    public static TextLabel Label(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize,
        Color color, TextAlignment alignment = TextAlignment.Center, Vector2? anchor = null)
    {
        var obj = Rect(parent, name, anchor ?? Centre, position, size);
        return obj.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Color = color;
            t.Alignment = alignment;
            t.WrapWords = false;
        });
    }

    /// <summary>
    /// A button: a tinted face that catches the pointer, with a caption; a click or submit raises the
    /// button's <see cref="Engine.Ui.Button.OnClick"/>.
    /// </summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 position, Vector2 size, Sprite face,
        Color color, float fontSize = 22f, Vector2? anchor = null)
    {
        var image = Image(parent, name, face, position, size, anchor, color);
        image.RaycastTarget = true;
        Label(image.Transform, "Caption", caption, Vector2.Zero, size, fontSize, SceneLayout.Colors.Ink);
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>An empty holder that scales what is placed in it.</summary>
    public static SceneObject Holder(Transform parent, string name, Vector2 position, float scale)
    {
        var obj = Rect(parent, name, Centre, position, Vector2.Zero);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return obj;
    }

    /// <summary>The middle of the parent's rectangle.</summary>
    public static Vector2 Centre => new(0.5f, 0.5f);
}
