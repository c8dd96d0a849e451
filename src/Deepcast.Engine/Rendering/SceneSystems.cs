using System.Runtime.CompilerServices;

namespace Deepcast.Engine;

/// <summary>
/// The per-scene state of drawing, the UI and audio, made on first use and living as long as its scene.
/// Kept beside the scene rather than in it so a scene without any of them pays nothing.
/// </summary>
internal sealed class SceneSystems
{
    static readonly ConditionalWeakTable<Scene, SceneSystems> systems = new();

    SceneSystems(Scene scene)
    {
        Render = new RenderRegistry(scene);
        Ui = new UiInput(scene);
        Audio = new AudioMixer();
    }

    public RenderRegistry Render { get; }

    public UiInput Ui { get; }

    public AudioMixer Audio { get; }

    public static SceneSystems For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return systems.GetValue(scene, static s => new SceneSystems(s));
    }
}
