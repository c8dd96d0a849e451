using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Physics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;

namespace Deepcast.Game.Scene;

/// <summary>
/// Builds the world of the game: the camera, the sky over the water line and the sunlight under it, the rod
/// and its line, and the diving object with the lure, its hook, its bubbles and the depth marker.
/// </summary>
internal sealed class WorldBuilder(Engine.Scenes.Scene scene, SceneArt art)
{
    /// <summary>The main camera.</summary>
    public Camera Camera { get; private set; } = null!;

    /// <summary>Keeps the camera on the diving object during a throw and brings it back to rest after.</summary>
    public CameraFollow CameraFollow { get; private set; } = null!;

    /// <summary>The rod tip: the line's first point.</summary>
    public SceneObject RodTip { get; private set; } = null!;

    /// <summary>The object that sinks and rises: the dive controller's own object.</summary>
    public SceneObject DivingObject { get; private set; } = null!;

    /// <summary>The lure at the end of the line.</summary>
    public SceneObject Lure { get; private set; } = null!;

    /// <summary>The line from the rod tip to the lure.</summary>
    public SceneObject Line { get; private set; } = null!;

    /// <summary>The marker near the bottom of each throw.</summary>
    public SceneObject Limit { get; private set; } = null!;

    /// <summary>The hook shown at the lure during a throw.</summary>
    public SceneObject Hook { get; private set; } = null!;

    /// <summary>The population's object: the placed fish live under it.</summary>
    public SceneObject Fishes { get; private set; } = null!;

    /// <summary>The camera: orthographic, at rest over the water line.</summary>
    public void CreateCamera(Color seaColor)
    {
        var obj = scene.CreateObject("Main Camera");
        obj.Tag = Camera.MainTag;
        obj.Transform.Position = SceneLayout.CameraRest;
        Camera = obj.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = SceneLayout.CameraSizeAtRest;
            c.BackgroundColor = seaColor;
        });
        CameraFollow = obj.AddComponent<CameraFollow>(f => f.Camera = Camera);
    }

    /// <summary>The sky, the water line and shafts of sunlight reaching down into the shallow water.</summary>
    public void CreateSea()
    {
        var sky = Sprite(null, "Sky", art.Sky, new Vector3(0, SceneLayout.SurfaceY + art.Sky.WorldSize.Y / 2f, 0), SceneLayout.Order.Sky);
        sky.Transform.LocalScale = new Vector3(14f, 1f, 1f);
        // The sprite's wave crest lies 0.7 m below its top edge: put the crest on the water line.
        var waterLine = Sprite(null, "WaterLine", art.Surface,
            new Vector3(0, SceneLayout.SurfaceY + 0.7f - art.Surface.WorldSize.Y / 2f, 0), SceneLayout.Order.WaterLine);
        waterLine.Transform.LocalScale = new Vector3(2.2f, 1f, 1f);
        float[] rayX = [-3.6f, 0.8f, 4.2f];
        for (var i = 0; i < rayX.Length; i++)
        {
            var ray = Sprite(null, $"SunRay{i}", art.LightRay,
                new Vector3(rayX[i], SceneLayout.SurfaceY - art.LightRay.WorldSize.Y / 2f, 0), SceneLayout.Order.Rays);
            ray.Transform.LocalEulerAngles = new Vector3(0, 0, 8f - i * 7f);
        }
    }

    /// <summary>Faint specks in the water that show the lure's movement; placed by a fixed pattern, not by chance.</summary>
    public void CreateSpecks()
    {
        var specks = scene.CreateObject("Specks");
        var field = specks.AddComponent<SeaSpecks>(s =>
        {
            s.Camera = Camera;
            s.SurfaceY = SceneLayout.SurfaceY;
            s.Tile = SceneLayout.SpeckTile;
        });
        const int count = 40;
        for (var i = 0; i < count; i++)
        {
            // A golden-ratio scatter fills one tile evenly without a visible grid.
            var x = ((i * 0.618034f) % 1f - 0.5f) * SceneLayout.SpeckTile.X;
            var y = SceneLayout.CameraRestY + ((i * 0.381966f + i / (float)count) % 1f - 0.5f) * SceneLayout.SpeckTile.Y;
            var speck = Sprite(specks.Transform, $"Speck{i}", art.Bubble, new Vector3(x, y, 0), SceneLayout.Order.Rays);
            var size = 0.2f + (i % 5) * 0.05f;
            speck.Transform.LocalScale = new Vector3(size, size, 1f);
            var display = speck.GetComponent<SpriteDisplay>()!;
            display.Color = new Color(1f, 1f, 1f, 0f);
            field.AddSpeck(display);
        }
    }

    /// <summary>The rod over the water; its tip is the line's first point and moves sideways with the lure.</summary>
    public void CreateRod()
    {
        RodTip = scene.CreateObject("RodTip");
        RodTip.Transform.Position = new Vector3(0, SceneLayout.CameraSizeOnFishing, 0);
        // The picture's tip (76, 3 of 80×20 pixels) sits on the tip object; the rod reaches back to the left.
        Sprite(RodTip.Transform, "Rod", art.RodTip, new Vector3(-0.9f, -0.175f, 0), SceneLayout.Order.Rod);
    }

    /// <summary>The diving object with the lure, the hook and the bubbles; the depth marker; the line.</summary>
    public void CreateTackle()
    {
        DivingObject = scene.CreateObject("Diving");
        DivingObject.Transform.Position = new Vector3(0, SceneLayout.DivingStartY, 0);

        Lure = DivingObject.CreateChild("Lure");
        Lure.Layer = SceneLayout.LureLayer;
        Lure.Transform.LocalPosition = new Vector3(0, SceneLayout.LureRestLocalY, 0);
        Lure.AddComponent<SpriteDisplay>(d =>
        {
            d.Sprite = art.Lure;
            d.SortingOrder = SceneLayout.Order.Lure;
        });
        Lure.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector2(0.7f, 1f);
            c.LayerMask = 1 << SceneLayout.FishLayer;
        });

        Hook = Sprite(Lure.Transform, "Hook", art.Hook, new Vector3(0.1f, -0.75f, 0), SceneLayout.Order.Lure);

        var bubbles = scene.CreateObject("Bubbles");
        var trail = bubbles.AddComponent<BubbleTrail>(t => t.Source = Lure.Transform);
        for (var i = 0; i < 24; i++)
        {
            var bubble = Sprite(bubbles.Transform, $"Bubble{i}", art.Bubble, Vector3.Zero, SceneLayout.Order.Bubbles);
            trail.AddBubble(bubble.GetComponent<SpriteDisplay>()!);
        }

        BubbleTrail = trail;

        Limit = Sprite(null, "Limit", art.LimitMarker, Vector3.Zero, SceneLayout.Order.Limit);
        Limit.SetActive(false);

        Line = scene.CreateObject("Line");
        Line.AddComponent<LineDisplay>(l =>
        {
            l.Width = 0.045f;
            l.StartColor = new Color(1f, 1f, 1f, 0.85f);
            l.EndColor = Color.White;
            l.SortingOrder = SceneLayout.Order.Line;
        });

        Fishes = scene.CreateObject("Fishes");
    }

    /// <summary>The bubbles trailing from the lure.</summary>
    public BubbleTrail BubbleTrail { get; private set; } = null!;

    private SceneObject Sprite(Transform? parent, string name, Sprite sprite, Vector3 position, int order)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.AddComponent<SpriteDisplay>(d =>
        {
            d.Sprite = sprite;
            d.SortingOrder = order;
        });
        return obj;
    }
}
