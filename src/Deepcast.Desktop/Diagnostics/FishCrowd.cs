using System.Numerics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Game.Scene;

namespace Deepcast.Desktop.Diagnostics;

/// <summary>
/// A crowd of the game's fish pictures kept swimming across whatever the camera shows (<c>--fill-fish N</c>):
/// the renderer's cost with a crowded sea, over the real scene. The fish only drift and wrap around the
/// view; they take no part in the game.
/// </summary>
internal sealed class FishCrowd : Component
{
    private readonly List<(Transform Fish, float Speed, Vector2 Place)> fishes = [];

    /// <summary>How many fish swim.</summary>
    public int Count { get; set; }

    /// <summary>The game's pictures, the crowd made once they are there.</summary>
    public Task<SceneArt>? Art { get; set; }

    /// <summary>Adds a crowd of <paramref name="count"/> fish to <paramref name="scene"/> once it has loaded.</summary>
    public static void Add(Scene scene, int count, Task<SceneArt> art) =>
        scene.MainThread.Post(() => scene.CreateObject("Fish crowd").AddComponent<FishCrowd>(c =>
        {
            c.Count = count;
            c.Art = art;
        }));

    protected override void OnFrame()
    {
        var camera = Scene.Rendering.MainCamera;
        if (camera is null || Art is not { IsCompletedSuccessfully: true } art)
            return;
        if (fishes.Count == 0)
            Make(art.Result);
        var centre = new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y);
        var half = new Vector2(camera.HalfWidth, camera.OrthographicSize);
        var step = Scene.Clock.DeltaTime;
        for (var i = 0; i < fishes.Count; i++)
        {
            var (fish, speed, place) = fishes[i];
            // Places are kept in view sizes, from -1 to 1, so the crowd fills the view at any zoom.
            place.X += speed * step;
            if (place.X > 1.1f)
                place.X = -1.1f;
            else if (place.X < -1.1f)
                place.X = 1.1f;
            fishes[i] = (fish, speed, place);
            fish.Position = new Vector3(centre + (place * half), 0f);
        }
    }

    private void Make(SceneArt art)
    {
        var random = new Random(1);
        var ids = SceneArt.FishIds;
        for (var i = 0; i < Count; i++)
        {
            var fish = SceneObject.CreateChild("Crowd fish");
            var sprite = art.Fish(ids[i % ids.Count]);
            fish.AddComponent<SpriteDisplay>(d =>
            {
                d.Sprite = sprite;
                d.SortingOrder = SceneLayout.Order.Fish;
            });
            var speed = (0.1f + (0.3f * random.NextSingle())) * (random.Next(2) == 0 ? 1f : -1f);
            if (speed < 0)
                fish.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            fishes.Add((fish.Transform, speed, new Vector2((random.NextSingle() * 2.2f) - 1.1f, (random.NextSingle() * 2f) - 1f)));
        }
    }
}
