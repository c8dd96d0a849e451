using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;

namespace Deepcast.Game.Scene;

/// <summary>
/// Bubbles that trail from the lure while it moves through the water: a fixed set of bubble sprites made at
/// start and reused in turn, each rising, wobbling and fading over its short life. Moved by hand each frame,
/// so a throw costs no new objects.
/// </summary>
public sealed class BubbleTrail : Component
{
    private readonly List<Bubble> bubbles = [];
    private float untilNext;
    private int next;

    /// <summary>Where the bubbles come from: the lure (scene value).</summary>
    public Transform? Source { get; set; }

    /// <summary>Whether bubbles are made now (scene wiring: while a throw is under way).</summary>
    public Func<bool> Emitting { get; set; } = static () => false;

    /// <summary>Seconds between two bubbles.</summary>
    public float Interval { get; set; } = 0.12f;

    /// <summary>Seconds a bubble lives.</summary>
    public float Life { get; set; } = 1.6f;

    /// <summary>Adds one reusable bubble drawn by <paramref name="display"/>; called by the scene at start.</summary>
    public void AddBubble(SpriteDisplay display)
    {
        display.SceneObject.SetActive(false);
        bubbles.Add(new Bubble(display));
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var dt = Scene.Clock.DeltaTime;
        foreach (var bubble in bubbles)
        {
            if (!bubble.Display.SceneObject.ActiveSelf)
            {
                continue;
            }

            bubble.Age += dt;
            if (bubble.Age >= Life)
            {
                bubble.Display.SceneObject.SetActive(false);
                continue;
            }

            var t = bubble.Age / Life;
            var transform = bubble.Display.Transform;
            var wobble = MathF.Sin(bubble.Age * 9f + bubble.Phase) * 0.12f;
            transform.Position = new Vector3(bubble.StartX + wobble, transform.Position.Y + bubble.Speed * dt, 0f);
            bubble.Display.Color = new Color(1f, 1f, 1f, 0.9f * (1f - t));
        }

        if (Source is null || bubbles.Count == 0 || !Emitting())
        {
            return;
        }

        untilNext -= dt;
        if (untilNext > 0f)
        {
            return;
        }

        untilNext = Interval;
        var fresh = bubbles[next];
        next = (next + 1) % bubbles.Count;
        var random = Scene.Random;
        fresh.Age = 0f;
        fresh.StartX = Source.Position.X + random.Range(-0.25f, 0.25f);
        fresh.Speed = random.Range(1.2f, 2.4f);
        fresh.Phase = random.Range(0f, 6.28f);
        var size = random.Range(0.5f, 1f);
        fresh.Display.Transform.LocalScale = new Vector3(size, size, 1f);
        fresh.Display.Transform.Position = new Vector3(fresh.StartX, Source.Position.Y + 0.3f, 0f);
        fresh.Display.SceneObject.SetActive(true);
    }

    private sealed class Bubble(SpriteDisplay display)
    {
        public SpriteDisplay Display { get; } = display;

        public float Age { get; set; }

        public float StartX { get; set; }

        public float Speed { get; set; }

        public float Phase { get; set; }
    }
}
