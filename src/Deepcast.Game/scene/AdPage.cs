using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Platform;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Scene;

/// <summary>
/// The full-screen page an ad network without a window of its own plays its ads on, over everything else in
/// the window: the network's texts over a running picture, a progress bar and a countdown. An interstitial can
/// be closed once its countdown is over, a rewarded video once it has played to its end and earned its reward,
/// as rewarded videos are: its close button shows only then. A click on the advertisement itself counts as a
/// click on the ad.
/// </summary>
public sealed class AdPage : Component, IAdPage
{
    private const float PictureWidth = 440f;
    private const float SwimmerWidth = 70f;

    private IAdPageListener? network;
    private AdShowing? ad;
    private float seconds;
    private float elapsed;
    private bool finished;
    // The countdown text last written; it changes once a second, not every frame.
    private (int Left, bool Finished)? shownCountdown;

    /// <summary>The page, shown while an ad plays.</summary>
    public SceneObject Page { get; private set; } = null!;

    /// <summary>The close button.</summary>
    public SceneObject CloseButton { get; private set; } = null!;

    /// <summary>The advertisement's picture; a click on it is a click on the ad.</summary>
    public SceneObject Picture { get; private set; } = null!;

    /// <summary>The countdown or the reward notice under the picture.</summary>
    public TextLabel Countdown { get; private set; } = null!;

    private TextLabel headline = null!;
    private TextLabel pitch = null!;
    private TextLabel footer = null!;
    private Image progress = null!;
    private RectBox swimmer = null!;

    /// <inheritdoc/>
    public bool IsShowing => Page.ActiveInHierarchy;

    /// <summary>Builds the page on its own screen canvas, drawn above every canvas of lower <paramref name="sortOrder"/>.</summary>
    public static AdPage Create(Engine.Scenes.Scene scene, int sortOrder)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = UiFactory.ScreenCanvas(scene, "AdOverlay", sortOrder);
        return canvas.SceneObject.AddComponent<AdPage>(o => o.Build(canvas.Transform));
    }

    private void Build(Transform canvas)
    {
        Page = canvas.SceneObject.CreateChild("Page");
        Page.AddComponent<RectBox>().FillParent();
        // The page catches every click and takes the keys, so nothing under it can be pressed while an ad plays.
        Page.AddComponent<Image>(i => i.Color = new Color(0.05f, 0.07f, 0.13f, 1f));
        Page.AddComponent<ModalPanel>();

        var badge = UiFactory.Image(Page.Transform, "Badge", null, new Vector2(44, -34), new Vector2(56, 30), new Vector2(0f, 1f),
            new Color(1f, 0.84f, 0.25f));
        UiFactory.Label(badge.Transform, "Text", "Ad", Vector2.Zero, new Vector2(56, 30), 20, new Color(0.27f, 0.18f, 0.04f));

        var close = UiFactory.Image(Page.Transform, "Close", null, new Vector2(-48, -48), new Vector2(64, 64), new Vector2(1f, 1f),
            new Color(0.92f, 0.94f, 0.97f));
        close.RaycastTarget = true;
        UiFactory.Label(close.Transform, "Text", "X", Vector2.Zero, new Vector2(64, 64), 36, new Color(0.1f, 0.12f, 0.2f));
        close.SceneObject.AddComponent<Button>(b =>
        {
            b.IsDefault = true;
            b.OnClick.Add(Close);
        });
        CloseButton = close.SceneObject;

        headline = UiFactory.Label(Page.Transform, "Headline", "", new Vector2(0, 280), new Vector2(500, 60), 42,
            new Color(1f, 0.84f, 0.25f));
        var picture = UiFactory.Image(Page.Transform, "Picture", null, new Vector2(0, 40), new Vector2(PictureWidth, 320),
            color: new Color(0.12f, 0.45f, 0.62f));
        picture.RaycastTarget = true;
        picture.SceneObject.AddComponent<Button>(b => b.OnClick.Add(ClickAd));
        Picture = picture.SceneObject;
        UiFactory.Image(picture.Transform, "Seabed", null, new Vector2(0, -130), new Vector2(PictureWidth, 60),
            color: new Color(0.85f, 0.74f, 0.45f));
        swimmer = UiFactory.Image(picture.Transform, "Fish", null, new Vector2(0, -40), new Vector2(SwimmerWidth, 34),
            color: new Color(1f, 0.55f, 0.2f)).Box;
        pitch = UiFactory.Label(picture.Transform, "Pitch", "", new Vector2(0, 90), new Vector2(420, 90), 28, Color.White);
        pitch.WrapWords = true;

        UiFactory.Image(Page.Transform, "Track", null, new Vector2(0, -150), new Vector2(PictureWidth, 14),
            color: new Color(0.25f, 0.28f, 0.36f));
        progress = UiFactory.Image(Page.Transform, "Progress", null, new Vector2(0, -150), new Vector2(PictureWidth, 14),
            color: new Color(1f, 0.84f, 0.25f));
        progress.FillMethod = FillMethod.Horizontal;
        Countdown = UiFactory.Label(Page.Transform, "Countdown", "", new Vector2(0, -200), new Vector2(500, 44), 26, Color.White);
        footer = UiFactory.Label(Page.Transform, "Footer", "", new Vector2(0, 40), new Vector2(500, 30), 18,
            new Color(0.6f, 0.65f, 0.75f), anchor: new Vector2(0.5f, 0f));
        Page.SetActive(false);
    }

    /// <inheritdoc/>
    public void Play(AdShowing ad, IAdPageListener listener)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ArgumentNullException.ThrowIfNull(listener);
        network = listener;
        this.ad = ad;
        seconds = Math.Max(0f, ad.Seconds);
        elapsed = 0f;
        finished = false;
        shownCountdown = null;
        headline.Text = ad.Headline;
        pitch.Text = ad.Pitch;
        footer.SetText(ad.Footer);
        // Either kind is closed only at its end: the countdown of an interstitial, the whole of a video.
        CloseButton.SetActive(false);
        Show();
        Page.SetActive(true);
    }

    /// <summary>Runs the ad's clock: the picture, the bar and the countdown; the end of a video earns its reward.</summary>
    protected override void OnFrame()
    {
        if (network is null || ad is null || !Page.ActiveInHierarchy)
            return;
        elapsed += Scene.Clock.DeltaTime;
        if (!finished && elapsed >= seconds)
        {
            finished = true;
            if (ad.Format == AdPageFormat.RewardedVideo)
                network.OnVideoFinished(ad);
            CloseButton.SetActive(true);
        }
        Show();
    }

    private void Show()
    {
        progress.FillAmount = seconds <= 0f ? 1f : Math.Clamp(elapsed / seconds, 0f, 1f);
        var left = (int)MathF.Ceiling(Math.Max(0f, seconds - elapsed));
        if (shownCountdown != (left, finished))
        {
            shownCountdown = (left, finished);
            switch (ad?.Format, finished)
            {
                case (AdPageFormat.RewardedVideo, false):
                    Countdown.SetText($"Reward in {left} s");
                    break;
                case (AdPageFormat.RewardedVideo, true):
                    Countdown.Text = "Reward earned! Close the video to collect it";
                    break;
                case (_, false):
                    Countdown.SetText($"You can close this ad in {left}");
                    break;
                default:
                    Countdown.Text = "";
                    break;
            }
        }

        // The fish swims from one side of the picture to the other and back.
        var travel = PictureWidth - SwimmerWidth;
        var along = elapsed * 120f % (2f * travel);
        var x = (along < travel ? along : 2f * travel - along) - travel / 2f;
        swimmer.AnchoredPosition = swimmer.AnchoredPosition with { X = x };
    }

    private void Close()
    {
        if (network is not { } owner || ad is null || !Page.ActiveInHierarchy)
            return;
        Page.SetActive(false);
        owner.OnAdClosed(ad);
    }

    private void ClickAd()
    {
        if (network is { } owner && ad is not null && Page.ActiveInHierarchy)
            owner.OnAdClicked(ad);
    }
}
