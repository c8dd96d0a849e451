using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Ui;

/// <summary>
/// Brings the UI in line with the screen and lists what each canvas draws. The input step runs it before
/// hit-testing and a renderer before drawing, so both see the same rectangles.
/// </summary>
public static class UiLayout
{
    /// <summary>
    /// Fits every top screen-space canvas to the scene's screen and lets every layout rectangle follow its
    /// parent's, from the top down; a grid arranges its children before they follow it.
    /// </summary>
    public static void Apply(Scene scene)
    {
        var screen = new Vector2(scene.Display.ScreenWidth, scene.Display.ScreenHeight);
        var canvases = scene.Rendering.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.ParentCanvas is not null)
                continue;
            canvas.FitScreen(screen);
            Follow(canvas.Transform, canvas.Box.LocalRect);
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the images and texts that <paramref name="canvas"/> draws, back to
    /// front: depth first in child order, parents before children, skipping inactive objects, disabled
    /// graphics and nested canvases that sort on their own. The list is reused by the caller.
    /// </summary>
    public static void CollectDrawItems(Canvas canvas, List<UiDrawItem> into)
    {
        into.Clear();
        var parentAlpha = canvas.Transform.Parent is { } parent ? OpacityGroup.EffectiveAlpha(parent) : 1f;
        Collect(canvas.Transform, parentAlpha, Color.White, canvas, into);
    }

    /// <summary>The sorting-root screen-space canvases in drawing order (lower sort order first).</summary>
    public static void CollectScreenCanvases(Scene scene, List<Canvas> into)
    {
        into.Clear();
        var canvases = scene.Rendering.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsSortingRoot && canvas.EffectiveRenderMode == CanvasRenderMode.ScreenSpace)
                into.Add(canvas);
        }
        into.Sort(ScreenOrder);
    }

    // From the top down, each rectangle handed to its children: a rectangle's size depends on its parents'
    // alone, so each is worked out once, not again for every object below it.
    private static void Follow(Transform transform, UiRect rect)
    {
        transform.SceneObject.Grid?.Arrange();
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.SceneObject.ActiveSelf)
                continue;
            // Below an object without a rectangle, rectangles follow an empty one, as ParentRect says.
            var box = child.SceneObject.Box;
            box?.FollowParent(rect);
            Follow(child, box?.LocalRectIn(rect) ?? default);
        }
    }

    private static void Collect(Transform transform, float alpha, Color tint, Canvas root, List<UiDrawItem> into)
    {
        var obj = transform.SceneObject;
        if (!obj.ActiveSelf)
            return;
        if (obj != root.SceneObject && obj.OwnCanvas is { IsSortingRoot: true })
            return;
        alpha *= OpacityGroup.OwnAlpha(obj);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Button { Enabled: true } button)
                tint = button.CurrentTint;
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IUiGraphic graphic && components[i].Enabled)
                into.Add(new UiDrawItem(graphic, alpha, tint));
        }
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], alpha, Color.White, root, into);
    }

    // Made once: sorting with a method group would make a new delegate every frame.
    private static readonly Comparison<Canvas> ScreenOrder = static (a, b) =>
    {
        var byOrder = a.SortOrder.CompareTo(b.SortOrder);
        return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
    };
}
