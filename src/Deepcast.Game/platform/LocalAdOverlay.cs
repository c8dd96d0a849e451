using System.Globalization;
using System.Numerics;
using Deepcast.Engine;
using Deepcast.Game.Scene;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Platform;

/// <summary>
/// The full-screen page the local ad network plays its ads on, over everything else in the window: a
/// made-up advertisement with a running picture, a progress bar and a countdown. An interstitial can be
/// closed once its countdown is over; a rewarded video can be closed at any time and earns its reward at
/// its end. A click on the advertisement itself counts as a click on the ad.
/// </summary>
public sealed class LocalAdOverlay : Component
{
    const float PictureWidth = 440f;
    const float SwimmerWidth = 70f;

    LocalAdNetwork? network;
    LocalAdFormat format;
    string adUnitId = "";
    float seconds;
    float elapsed;
    bool finished;
    // The countdown text last written; it changes once a second, not every frame.
    (int Left, bool Finished)? shownCountdown;

    /// <summary>The page, shown while an ad plays.</summary>
    public SceneObject Page { get; private set; } = null!;

    /// <summary>The close button.</summary>
    public SceneObject CloseButton { get; private set; } = null!;

    /// <summary>The advertisement's picture; a click on it is a click on the ad.</summary>
    public SceneObject Picture { get; private set; } = null!;

    /// <summary>The countdown or the reward notice under the picture.</summary>
    public TextLabel Countdown { get; private set; } = null!;

    TextLabel headline = null!;
    TextLabel pitch = null!;
    TextLabel footer = null!;
    Image progress = null!;
    RectBox swimmer = null!;

    /// <summary>Whether an ad is on the page.</summary>
    public bool IsShowing => Page.ActiveInHierarchy;

    /// <summary>Builds the overlay on its own screen canvas, drawn above every canvas of lower <paramref name="sortOrder"/>.</summary>
    public static LocalAdOverlay Create(Engine.Scene scene, int sortOrder)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = UiFactory.ScreenCanvas(scene, "AdOverlay", sortOrder);
        return canvas.SceneObject.AddComponent<LocalAdOverlay>(o => o.Build(canvas.Transform));
    }

    void Build(Transform canvas)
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

    /// <summary>Puts an ad of <paramref name="adUnitId"/> on the page for <paramref name="duration"/> seconds.</summary>
    internal void Play(LocalAdNetwork owner, LocalAdFormat kind, string unit, float duration)
    {
        network = owner;
        format = kind;
        adUnitId = unit;
        seconds = Math.Max(0f, duration);
        elapsed = 0f;
        finished = false;
        shownCountdown = null;
        var rewarded = kind == LocalAdFormat.RewardedVideo;
        headline.Text = rewarded ? "REWARDED VIDEO" : "DEEPCAST DELUXE";
        pitch.Text = rewarded ? "A short video from our sponsor: the reward comes at its end" : "The deep sea is calling. Tap to learn more!";
        footer.SetText($"Local ad network - ad unit {unit}");
        // A rewarded video can be left early; an interstitial only after its countdown.
        CloseButton.SetActive(rewarded);
        Show();
        Page.SetActive(true);
    }

    /// <summary>Runs the ad's clock: the picture, the bar and the countdown; the end of a video earns its reward.</summary>
    protected override void OnFrame()
    {
        if (network is null || !Page.ActiveInHierarchy)
            return;
        elapsed += Scene.Clock.DeltaTime;
        if (!finished && elapsed >= seconds)
        {
            finished = true;
            if (format == LocalAdFormat.RewardedVideo)
                network.OnVideoFinished(adUnitId);
            else
                CloseButton.SetActive(true);
        }
        Show();
    }

    void Show()
    {
        progress.FillAmount = seconds <= 0f ? 1f : Math.Clamp(elapsed / seconds, 0f, 1f);
        var left = (int)MathF.Ceiling(Math.Max(0f, seconds - elapsed));
        if (shownCountdown != (left, finished))
        {
            shownCountdown = (left, finished);
            switch (format, finished)
            {
                case (LocalAdFormat.RewardedVideo, false):
                    Countdown.SetText($"Reward in {left} s");
                    break;
                case (LocalAdFormat.RewardedVideo, true):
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

    void Close()
    {
        if (network is not { } owner || !Page.ActiveInHierarchy)
            return;
        Page.SetActive(false);
        owner.OnAdClosed(format, adUnitId);
    }

    void ClickAd()
    {
        if (network is { } owner && Page.ActiveInHierarchy)
            owner.OnAdClicked(format, adUnitId);
    }
}
