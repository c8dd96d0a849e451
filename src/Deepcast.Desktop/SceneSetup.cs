using Deepcast.Desktop.Diagnostics;
using Deepcast.Desktop.Platform;
using Deepcast.Desktop.Settings;
using Deepcast.Engine.Scenes;
using Deepcast.Game.Platform;
using Deepcast.Game.Scene;
using Deepcast.Platform.Desktop;

namespace Deepcast.Desktop;

/// <summary>
/// Fills the scene before the first frame: the game with this build's platform services, or the host's test
/// card when asked for. The link given at start, and every link a later launch hands over, reach the game
/// through the main thread once the scene has loaded.
/// </summary>
internal static class SceneSetup
{
    public static void Build(Scene scene, LaunchOptions options, int seed, LinkHandOver handOver, Func<Scene, ServerLink> server,
        Task<SceneArt>? art)
    {
        if (options.TestCard)
        {
            TestCard.Build(scene);
            return;
        }
        var clipboard = new RaylibClipboard();
        var links = new DeepLinkInbox(new ReferralLinkRule(options.WebHost), scene.Log);
        var game = new GameSceneOptions
        {
            Seed = seed,
            Analytics = new JsonLinesAnalytics(Path.Combine(options.DataDirectory, JsonLinesAnalytics.FileName), TimeProvider.System),
            DeepLinks = links,
            Clipboard = clipboard,
            ShareSheet = toast => new ClipboardShareSheet(clipboard, toast.Show, scene.Log),
            Server = server(scene),
            AdSdk = LocalAdNetwork.For(options.Ads),
            Art = art,
        };
        if (options.SettingsDocument is { } document)
            game = game with { SettingsDocument = document };
        GameScene.Build(scene, game);
        if (options.FillFish is { } crowd && art is not null)
            FishCrowd.Add(scene, crowd, art);
        if (options.Link is { } link)
            scene.MainThread.Post(() => links.Receive(link));
        handOver.DeliverTo(handed => scene.MainThread.Post(() => links.Receive(handed)));
    }
}
