using System.Numerics;
using Deepcast.Engine.Audio;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;

namespace Deepcast.Desktop.Diagnostics;

/// <summary>
/// A fixed picture for checking the drawing, input and letterbox of the host by eye or by the window
/// tests: overlapping sprites with sorting orders, a turned sprite, a half-transparent scaled sprite, a
/// two-colour line, a quarter-filled bar, a text with the superscript glyphs, a paragraph that wraps, an opacity group, two screen
/// canvases on top of each other, a world-space canvas, a small framed picture drawn sliced over a wide
/// rectangle, a button to click, a default button to submit with
/// Enter or Space, a marker that jumps to where the world is clicked, and a looping tone, all over two layers
/// of water in the background's colour. Started with --test-card.
/// Positions are given in play-area pixels of the 540×960 design size: the camera shows 100 pixels per unit.
/// </summary>
internal static class TestCard
{
    /// <summary>The camera's background.</summary>
    public static readonly Color Background = new(0.10f, 0.35f, 0.55f);

    public static void Build(Scene scene)
    {
        scene.Load(() =>
        {
            var camera = scene.CreateObject("Main Camera");
            camera.Tag = Camera.MainTag;
            camera.AddComponent<Camera>(c =>
            {
                c.OrthographicSize = 4.8f;
                c.BackgroundColor = Background;
            });

            // Two layers of water as large as the view, in the background's own colour: they change nothing on
            // the screen but make the picture as heavy as the game's sky and sea, so that a frame in which only
            // the marker moves is drawn only where it changed.
            for (var layer = 0; layer < 2; layer++)
                SpriteAt(scene, $"Water {layer}", Background, Vector2.Zero, order: -10 + layer, width: 540, height: 960);
            SpriteAt(scene, "Red", Color.Red, new Vector2(-1.5f, 2f), order: 1);
            SpriteAt(scene, "Green", Color.Green, new Vector2(-1.0f, 2f), order: 0);
            var bar = SpriteAt(scene, "Turned", Color.Yellow, new Vector2(1.5f, 2f), order: 0, width: 100, height: 20);
            bar.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
            var faint = SpriteAt(scene, "Faint", Color.White, new Vector2(0f, 2f), order: 0);
            faint.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            faint.GetComponent<SpriteDisplay>()!.Color = new Color(1f, 1f, 1f, 0.5f);

            var line = scene.CreateObject("Line").AddComponent<LineDisplay>();
            line.Start = new Vector3(-2f, 0f, 0f);
            line.End = new Vector3(2f, 0f, 0f);
            line.Width = 0.2f;
            line.StartColor = Color.Red;
            line.EndColor = Color.Blue;

            var marker = SpriteAt(scene, "Marker", new Color(1f, 0.5f, 0f), new Vector2(0f, -4f), order: 5, width: 20, height: 20);
            marker.AddComponent<PointerMarker>();

            BuildScreenUi(scene);
            BuildWorldUi(scene);

            var speaker = scene.CreateObject("Speaker");
            speaker.AddComponent<AudioPlayer>(p =>
            {
                p.Clip = Tone(440f, 0.25f);
                p.Loop = true;
                p.Volume = 0.2f;
            });
            speaker.AddComponent<PlayOnStart>();
        });
    }

    private static SceneObject SpriteAt(Scene scene, string name, Color color, Vector2 at, int order, int width = 100, int height = 100)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = new Vector3(at, 0f);
        obj.AddComponent<SpriteDisplay>(d =>
        {
            d.Sprite = Sprite.Solid(name, width, height, Color.White);
            d.Color = color;
            d.SortingOrder = order;
        });
        return obj;
    }

    private static void BuildScreenUi(Scene scene)
    {
        var root = scene.CreateObject("Screen UI");
        root.AddComponent<Canvas>(c => c.SortOrder = 0);

        var track = Panel(root, "Bar", new Vector2(270f, 700f), new Vector2(400f, 40f), new Color(0.2f, 0.2f, 0.2f));
        var fill = Panel(track, "Fill", Vector2.Zero, Vector2.Zero, Color.White);
        fill.GetComponent<RectBox>()!.FillParent();
        fill.GetComponent<Image>()!.FillMethod = FillMethod.Horizontal;
        fill.GetComponent<Image>()!.FillAmount = 0.25f;

        var group = root.CreateChild("Half");
        group.AddComponent<RectBox>().FillParent();
        group.AddComponent<OpacityGroup>(g => g.Alpha = 0.5f);
        Panel(group, "Half White", new Vector2(100f, 820f), new Vector2(100f, 100f), Color.White);

        var title = root.CreateChild("Title");
        var box = title.AddComponent<RectBox>();
        Place(box, new Vector2(270f, 80f), new Vector2(520f, 70f));
        title.AddComponent<TextLabel>(t =>
        {
            t.Text = "Deepcast 12.3Kᵗʰ";
            t.FontSize = 48f;
            t.Color = Color.White;
        });

        var paragraph = root.CreateChild("Paragraph");
        Place(paragraph.AddComponent<RectBox>(), new Vector2(420f, 870f), new Vector2(160f, 100f));
        paragraph.AddComponent<TextLabel>(t =>
        {
            t.Text = "words that wrap onto\nthree lines";
            t.FontSize = 24f;
            t.Alignment = TextAlignment.TopLeft;
        });

        // A 14-pixel picture, a red frame 4 pixels wide round a green middle, drawn sliced at 300 × 40 with its
        // corners 5 pixels (one green pixel past the frame, so that filtering across a cut blends green with
        // green): the frame stays 4 pixels wide on every side however far the picture is stretched.
        var sliced = Panel(root, "Sliced", new Vector2(270f, 535f), new Vector2(300f, 40f), Color.White).GetComponent<Image>()!;
        sliced.Sprite = Framed(14, 4);
        sliced.Slice = SliceBorder.All(5);

        var click = Panel(root, "Click Me", new Vector2(270f, 600f), new Vector2(160f, 60f), new Color(1f, 0.5f, 0f));
        var clickButton = click.AddComponent<Button>();
        var clickImage = click.GetComponent<Image>()!;
        clickButton.OnClick.Add(() => clickImage.Color = Color.Green);

        var submit = Panel(root, "Default", new Vector2(440f, 600f), new Vector2(80f, 60f), new Color(0.5f, 0f, 0.5f));
        var submitButton = submit.AddComponent<Button>(b => b.IsDefault = true);
        var submitImage = submit.GetComponent<Image>()!;
        submitButton.OnClick.Add(() => submitImage.Color = Color.White);

        var locked = Panel(root, "Locked", new Vector2(100f, 600f), new Vector2(80f, 60f), Color.White);
        locked.AddComponent<Button>(b => b.Interactable = false);

        var over = scene.CreateObject("Top UI");
        over.AddComponent<Canvas>(c => c.SortOrder = 10);
        Panel(over, "Magenta", new Vector2(470f, 700f), new Vector2(60f, 60f), new Color(1f, 0f, 1f));
    }

    private static void BuildWorldUi(Scene scene)
    {
        var root = scene.CreateObject("World UI");
        root.Transform.Position = new Vector3(1.5f, -2f, 0f);
        root.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        var canvas = root.AddComponent<Canvas>(c => c.RenderMode = CanvasRenderMode.WorldSpace);
        canvas.Box.SizeDelta = new Vector2(100f, 100f);
        var cyan = root.CreateChild("Cyan");
        cyan.AddComponent<RectBox>().FillParent();
        cyan.AddComponent<Image>(i => i.Color = new Color(0f, 1f, 1f));
    }

    /// <summary>A plain panel with its centre at a play-area pixel (from the top left) of the design size.</summary>
    private static SceneObject Panel(SceneObject parent, string name, Vector2 center, Vector2 size, Color color)
    {
        var obj = parent.CreateChild(name);
        var box = obj.AddComponent<RectBox>();
        if (size != Vector2.Zero)
            Place(box, center, size);
        obj.AddComponent<Image>(i => i.Color = color);
        return obj;
    }

    /// <summary>A square picture of <paramref name="size"/> pixels: red up to <paramref name="frame"/> pixels from its sides, green inside.</summary>
    private static Sprite Framed(int size, int frame)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var inFrame = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y)) < frame;
                var i = (y * size + x) * 4;
                pixels[i] = inFrame ? (byte)255 : (byte)0;
                pixels[i + 1] = inFrame ? (byte)0 : (byte)255;
                pixels[i + 3] = 255;
            }
        }
        return new Sprite("framed", size, size, pixels, 1f);
    }

    private static void Place(RectBox box, Vector2 center, Vector2 size)
    {
        box.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        box.SizeDelta = size;
        box.AnchoredPosition = new Vector2(center.X, -center.Y);
    }

    /// <summary>A soft sine tone, faded in and out so that its loop does not click.</summary>
    private static AudioClip Tone(float frequency, float seconds)
    {
        const int rate = 22050;
        var samples = new short[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            var fade = MathF.Min(1f, MathF.Min(i, samples.Length - i) / (rate * 0.01f));
            samples[i] = (short)(MathF.Sin(2f * MathF.PI * frequency * i / rate) * fade * short.MaxValue * 0.5f);
        }
        return new AudioClip("tone", samples, rate);
    }

    /// <summary>Starts the object's player on its first frame.</summary>
    private sealed class PlayOnStart : Component
    {
        protected override void OnFirstFrame() => SceneObject.GetComponent<AudioPlayer>()?.Play();
    }

    /// <summary>Jumps to where the world (not the UI) is clicked.</summary>
    private sealed class PointerMarker : Component
    {
        protected override void OnFrame()
        {
            var input = Scene.Input;
            if (!input.PrimaryPressed || Scene.Ui.IsPressOverUi)
                return;
            var camera = Scene.Rendering.MainCamera;
            if (camera is not null)
                Transform.Position = camera.ScreenToWorld(input.PointerPosition);
        }
    }
}
