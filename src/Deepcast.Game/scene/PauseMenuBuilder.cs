using System.Numerics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Scene;

/// <summary>
/// The pause panel over everything else (advertisements and the connection-lost screen included): RESUME,
/// SETTINGS and QUIT under the heading, on a canvas that runs while the game is paused.
/// </summary>
internal static class PauseMenuBuilder
{
    /// <summary>Over the advertisement overlay and the connection-lost screen, under the focus ring.</summary>
    public const int SortOrder = 110;

    /// <summary>Builds the pause panel; <paramref name="settings"/> is the panel its SETTINGS opens.</summary>
    public static PauseManager Create(Engine.Scenes.Scene scene, SceneArt art, SceneObject settings)
    {
        var canvas = UiFactory.ScreenCanvas(scene, "PauseCanvas", SortOrder);
        canvas.SceneObject.RunsWhilePaused = true;
        var box = PanelBuilder.Create(canvas.Transform, "Pause", "PAUSED", new Vector2(400, 440), art);
        UiFactory.Label(box.Transform, "Note", "Energy keeps refilling while you rest.", new Vector2(0, 118), new Vector2(352, 30), 20,
            SceneLayout.Colors.Text);
        var resume = MenuButton(box, "Resume", "RESUME", 40, art);
        // Escape (the pad's B) goes on, as it closes any other panel.
        resume.IsCancel = true;
        var open = MenuButton(box, "Settings", "SETTINGS", -40, art);
        var quit = MenuButton(box, "Quit", "QUIT", -120, art);
        var pause = canvas.SceneObject.AddComponent<PauseManager>(p =>
        {
            p.panel = box.Transform.Parent!.SceneObject;
            p.settings = settings;
        });
        resume.OnClick.AddWired(pause.Resume);
        open.OnClick.AddWired(pause.OpenSettings);
        quit.OnClick.AddWired(pause.Quit);
        return pause;
    }

    private static Button MenuButton(SceneObject box, string name, string caption, float y, SceneArt art) =>
        UiFactory.Button(box.Transform, name, caption, new Vector2(0, y), new Vector2(260, 60), art.Button, SceneLayout.Colors.ButtonFace, 26);
}
