using System.Numerics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Ui;

/// <summary>
/// The root of a piece of UI. A screen-space canvas covers the screen: its rectangle is the screen in
/// reference pixels (the design size, 540×960 unless changed) and its scale turns them into real pixels, so
/// the UI keeps its layout at any window size; its world space is screen pixels with the origin at the lower
/// left and y upwards. A world-space canvas is placed and sized by its own transform and rectangle.
/// Screen-space canvases are drawn over the world in <see cref="SortOrder"/> order; world-space ones are
/// sorted with the sprites. A canvas inside another one is drawn as part of it unless
/// <see cref="OverrideSorting"/> is set, in which case it sorts by its own order.
/// </summary>
public sealed class Canvas : Component, IWorldDrawable
{
    private RectBox? box;

    /// <summary>Screen space or world space.</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    /// <summary>Drawing order among canvases: higher is drawn later, on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>For world-space canvases: the sorting layer shared with sprites.</summary>
    public int SortingLayer { get; set; }

    /// <summary>A nested canvas that sorts by its own <see cref="SortOrder"/> instead of its parent's.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The design size the layout was made for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(540f, 960f);

    /// <summary>0 scales with the screen's width, 1 with its height, in between a blend of both.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>The layout rectangle of the canvas itself.</summary>
    public RectBox Box => box ??= SceneObject.GetComponent<RectBox>() ?? SceneObject.AddComponent<RectBox>();

    /// <summary>Real pixels per reference pixel on the scene's screen.</summary>
    public float ScaleFactor => ScaleFor(new Vector2(Scene.Display.ScreenWidth, Scene.Display.ScreenHeight));

    /// <summary>The canvas that this one draws as part of; none when it sorts on its own.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var canvas = t.SceneObject.OwnCanvas;
                if (canvas is not null)
                    return canvas;
            }
            return null;
        }
    }

    /// <summary>The outermost canvas above (or this one).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var parent = ParentCanvas; parent is not null; parent = parent.ParentCanvas)
                root = parent;
            return root;
        }
    }

    /// <summary>Drawn on its own: a top canvas, or a nested one with <see cref="OverrideSorting"/>.</summary>
    public bool IsSortingRoot => OverrideSorting || ParentCanvas is null;

    /// <summary>The render mode of the outermost canvas, which decides for the nested ones.</summary>
    public CanvasRenderMode EffectiveRenderMode => RootCanvas.RenderMode;

    int IWorldDrawable.SortingOrder => SortOrder;

    float IWorldDrawable.Depth => Transform.Position.Z;

    /// <inheritdoc/>
    public long Sequence { get; private set; }

    /// <summary>Real pixels per reference pixel on a screen of <paramref name="screenSize"/>.</summary>
    public float ScaleFor(Vector2 screenSize)
    {
        if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || screenSize.X <= 0f || screenSize.Y <= 0f)
            return 1f;
        var byWidth = MathF.Log2(screenSize.X / ReferenceResolution.X);
        var byHeight = MathF.Log2(screenSize.Y / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, byWidth + (byHeight - byWidth) * match);
    }

    /// <summary>
    /// Lays a top screen-space canvas over a screen of <paramref name="screenSize"/> pixels: its rectangle
    /// becomes the screen in reference pixels, centred, scaled to real pixels. Other canvases are left alone.
    /// </summary>
    public void FitScreen(Vector2 screenSize)
    {
        if (RenderMode != CanvasRenderMode.ScreenSpace || ParentCanvas is not null)
            return;
        var scale = ScaleFor(screenSize);
        var rect = Box;
        rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = screenSize / scale;
        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        Transform.LocalScale = new Vector3(
            parentScale.X == 0f ? scale : scale / parentScale.X,
            parentScale.Y == 0f ? scale : scale / parentScale.Y,
            1f);
        Transform.Position = new Vector3(screenSize.X / 2f, screenSize.Y / 2f, 0f);
    }

    /// <inheritdoc/>
    protected override void OnCreated() => _ = Box;

    /// <inheritdoc/>
    protected override void ResetToBuilt(Component built)
    {
        var canvas = (Canvas)built;
        (RenderMode, SortOrder, SortingLayer) = (canvas.RenderMode, canvas.SortOrder, canvas.SortingLayer);
        (OverrideSorting, ReferenceResolution, MatchWidthOrHeight) = (canvas.OverrideSorting, canvas.ReferenceResolution, canvas.MatchWidthOrHeight);
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        var registry = Scene.Rendering;
        Sequence = registry.NextSequence();
        registry.Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => Scene.Rendering.Remove(this);
}
