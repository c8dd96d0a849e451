using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Ui;
using Deepcast.Game.Net;

namespace Deepcast.Game.Scene;

/// <summary>
/// The connection-lost screen: a dim veil over the whole game that takes every click, with a panel saying the
/// connection is lost and the animated waiting message. Hidden until the connection is lost.
/// </summary>
internal static class DisconnectedScreenBuilder
{
    /// <summary>Sort order of its canvas: over the HUD, the catch display and every panel.</summary>
    public const int SortOrder = 100;

    /// <summary>Builds the screen, hidden, and returns its manager.</summary>
    public static DisconnectedManager Create(Engine.Scenes.Scene scene, SceneArt art)
    {
        var canvas = UiFactory.ScreenCanvas(scene, "DisconnectedScreen", SortOrder);
        var veil = UiFactory.Rect(canvas.Transform, "Veil", UiFactory.Centre, Vector2.Zero, Vector2.Zero);
        var box = veil.GetComponent<RectBox>()!;
        box.AnchorMin = Vector2.Zero;
        box.AnchorMax = Vector2.One;
        // The veil is a click target, so nothing under it can be pressed while the game cannot reach its server.
        veil.AddComponent<Image>(i => i.Color = new Color(0.02f, 0.06f, 0.14f, 0.82f));

        var panel = UiFactory.Image(canvas.Transform, "Panel", art.Panel, Vector2.Zero, new Vector2(420, 220), slice: art.PanelSlice);
        UiFactory.Label(panel.Transform, "Title", "Connection lost", new Vector2(0, 44), new Vector2(380, 56), 40,
            SceneLayout.Colors.Text);
        // Centred under the title like the rest of the panel. The dots move the word by half a dot each step
        // while they come; the three-dot form, which stays up through each wait, sits in the middle.
        var message = UiFactory.Label(panel.Transform, "Message", SceneLayout.ReconnectingText, new Vector2(0, -30),
            new Vector2(380, 44), 30, SceneLayout.Colors.Diamond);

        var manager = canvas.SceneObject.AddComponent<DisconnectedManager>(d =>
        {
            d.connectText = message;
            d.initText = SceneLayout.ReconnectingText;
            d.reconnectDelay = SceneLayout.ReconnectDelay;
        });
        canvas.SceneObject.SetActive(false);
        return manager;
    }
}
