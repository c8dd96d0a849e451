using System.Numerics;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Routines;
using Deepcast.Engine.Scenes;
using Deepcast.Game.Core;
using Deepcast.Game.Net;

namespace Deepcast.Game.Scene;

/// <summary>
/// The connection to the game server, as a story: find the server, sign in; once signed in take the server's
/// settings and start syncing every progress change; when a request cannot reach the server show the
/// connection-lost screen, whose retries sign in again until the server answers and the screen goes.
/// </summary>
internal static class ServerWiring
{
    /// <summary>Creates the request channel among the managers (inside the scene's load).</summary>
    public static ClientManager CreateClient(SceneObject managers, ServerLink link) =>
        managers.AddComponent<ClientManager>(c =>
        {
            c.Http = link.Http;
            c.Device = link.Device;
            c.Browser = link.Browser;
            c.encryptionKey = link.PassPhrase;
        });

    /// <summary>Builds the connection-lost screen and wires the connection.</summary>
    public static void Wire(GameScene game, ServerLink link)
    {
        var client = ClientManager.Instance;
        var gameManager = GameManager.Instance;
        var screen = DisconnectedScreenBuilder.Create(game.Scene, game.Art);
        game.Disconnected = screen;
        client.ApplySettingsDocument = game.ApplySettings;

        // Signed in: the server's tuning replaces the shipped one, every change of progress is synced from now
        // on (once: each call would add another set of listeners, and after the restore so it is not sent
        // straight back), and what waited for the server is set again so it wins over the restore.
        var syncing = false;
        client.OnSign.AddWired(client.GetSettings);
        client.OnSign.AddWired(() =>
        {
            if (syncing)
                return;
            syncing = true;
            gameManager.ListenToPrefsUpdates();
        });
        client.OnSign.AddWired(client.ReapplyPending);

        // Back after a while: the refill step under way goes on as the server's clock counted it, and the
        // welcome-back panel tells what came in meanwhile (once a run, and only when something did).
        var away = AwayPanelBuilder.Create(game.Hud.Ui.Transform, game.Art);
        game.Away = away;
        client.OnTimeAway.AddWired(time =>
        {
            if (time.NextEnergyIn is { } next)
                game.Hud.Energies.ResumeStep(next);
            away.Offer(time.Seconds, time.Energy, time.Redeem);
        });

        // Lost and found: the screen covers the game while the server cannot be reached and retries by signing in.
        client.OnDisconnect.AddWired(() => Show(screen, true));
        client.OnConnect.AddWired(() => Show(screen, false));

        // The settings panel's free row opens the player's page on the game's web site.
        var gamePage = UiFactory.Button(game.Hud.GamePageSlot.Transform, "GamePageButton", "MY GAME PAGE", Vector2.Zero,
            new Vector2(300, 56), game.Art.Button, SceneLayout.Colors.ButtonFace, 24);
        gamePage.OnClick.AddWired(client.OpenGamePage);

        // The server is looked for once the first frame is on the screen: the first picture does not need it,
        // and starting the embedded one is a lot of work to do beside the start.
        Task? locating = null;
        client.StartRoutine(LocateAfterFirstFrame());
        screen.OnStartType.AddWired(() =>
        {
            if (client.apiLink.Length > 0)
                client.Sign();
            else if (locating is not { IsCompleted: false })
                locating = Locate(game.Scene.Log, client, link, screen);
        });

        IEnumerator<RoutineStep> LocateAfterFirstFrame()
        {
            var scene = game.Scene;
            yield return RoutineStep.Until(() => scene.FrameCount > 1);
            locating ??= Locate(scene.Log, client, link, screen);
        }
    }

    /// <summary>Shows or hides the screen; while it shows it takes the keys too, so nothing behind it casts.</summary>
    private static void Show(DisconnectedManager screen, bool shown)
    {
        var root = screen.SceneObject;
        if (root.ActiveSelf == shown)
            return;
        root.SetActive(shown);
        if (shown)
            root.Scene.Ui.OpenScope(root.Transform);
        else
            root.Scene.Ui.CloseScope(root.Transform);
    }

    /// <summary>Finds the server, then signs in; a server that cannot be found shows the screen, and the log says why.</summary>
    private static Task<string> Locate(Log log, ClientManager client, ServerLink link, DisconnectedManager screen)
    {
        var finding = link.Locate();
        client.StartRoutine(SignWhenFound());
        return finding;

        IEnumerator<RoutineStep> SignWhenFound()
        {
            yield return RoutineStep.Until(finding);
            if (!finding.IsCompletedSuccessfully)
            {
                log.Error($"The game server could not be reached: {finding.Exception?.InnerException?.Message ?? "cancelled"}");
                Show(screen, true);
                yield break;
            }
            client.apiLink = finding.Result;
            client.webPage = link.WebPage ?? finding.Result;
            log.Info($"Game server: {client.apiLink}");
            client.Sign();
        }
    }
}
