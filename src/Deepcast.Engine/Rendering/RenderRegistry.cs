using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;

namespace Deepcast.Engine.Rendering;

/// <summary>
/// What a renderer draws: the cameras, sprite displays, lines and canvases that are live (enabled on an
/// active object), kept as they come and go so that drawing never has to search the whole scene.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> cameras = [];
    private readonly List<SpriteDisplay> sprites = [];
    private readonly List<LineDisplay> lines = [];
    private readonly List<Canvas> canvases = [];
    private long nextSequence;

    internal RenderRegistry(Scene scene) => Scene = scene;

    /// <summary>The scene drawn.</summary>
    public Scene Scene { get; }

    /// <summary>Live sprite displays in the order they became live.</summary>
    public IReadOnlyList<SpriteDisplay> Sprites => sprites;

    /// <summary>Live lines in the order they became live.</summary>
    public IReadOnlyList<LineDisplay> Lines => lines;

    /// <summary>Live canvases in the order they became live.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>
    /// The camera the world is seen through: the first live camera tagged "MainCamera", else the first live
    /// camera; none when there is no camera.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].SceneObject.Tag == Camera.MainTag)
                    return cameras[i];
            }
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    internal long NextSequence() => nextSequence++;

    internal void Add(Camera camera) => cameras.Add(camera);

    internal void Remove(Camera camera) => cameras.Remove(camera);

    internal void Add(SpriteDisplay sprite) => sprites.Add(sprite);

    internal void Remove(SpriteDisplay sprite) => sprites.Remove(sprite);

    internal void Add(LineDisplay line) => lines.Add(line);

    internal void Remove(LineDisplay line) => lines.Remove(line);

    internal void Add(Canvas canvas) => canvases.Add(canvas);

    internal void Remove(Canvas canvas) => canvases.Remove(canvas);
}
