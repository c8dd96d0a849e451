using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Platform;

namespace Deepcast.Game.Scene;

/// <summary>
/// The in-app review of this build: a rating dialog in the window. A request for a flow answers on the next
/// frame; launching it shows the dialog, where the player picks one to five stars or leaves with "Not now".
/// The rating is written to the log, and the dialog closes shortly after the stars light up.
/// </summary>
public sealed class RatingDialog : Component, IReviewService
{
    /// <summary>Seconds the lit stars stay on screen before the dialog closes.</summary>
    public const float ThanksSeconds = 0.6f;

    private int flows;

    /// <summary>The stars, one to five from the left; each lights up to itself when clicked.</summary>
    public IReadOnlyList<Button> Stars { get; set; } = [];

    /// <summary>The star pictures, lit while the rating reaches them.</summary>
    public IReadOnlyList<TextLabel> StarLabels { get; set; } = [];

    /// <summary>Closes the dialog without a rating.</summary>
    public Button? Later { get; set; }

    /// <summary>Colour of a lit star.</summary>
    public Color LitColor { get; set; } = Color.White;

    /// <summary>Colour of a star not reached by the rating.</summary>
    public Color UnlitColor { get; set; } = Color.White;

    /// <summary>The rating the player gave; none until one is given.</summary>
    public int? Rating { get; private set; }

    /// <summary>Whether the dialog is on screen.</summary>
    public bool IsShown => SceneObject.ActiveSelf;

    /// <inheritdoc/>
    public void RequestReviewFlow(Action<ReviewFlowResult> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var info = new ReviewInfo($"rating-{++flows}");
        Scene.MainThread.Post(() => completed(ReviewFlowResult.Succeeded(info)));
    }

    /// <inheritdoc/>
    public void LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Rating = null;
        Light(0);
        foreach (var star in Stars)
            star.Interactable = true;
        SceneObject.SetActive(true);
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        for (var i = 0; i < Stars.Count; i++)
        {
            var stars = i + 1;
            Stars[i].OnClick.Add(() => Rate(stars));
        }
        Later?.OnClick.Add(() => SceneObject.SetActive(false));
    }

    private void Rate(int stars)
    {
        Rating = stars;
        Light(stars);
        Scene.Log.Info($"The player rated the game {stars} of {Stars.Count} stars");
        foreach (var star in Stars)
            star.Interactable = false;
        Scene.Tweens.Wait(this, ThanksSeconds).OnComplete(() => SceneObject.SetActive(false));
    }

    private void Light(int stars)
    {
        for (var i = 0; i < StarLabels.Count; i++)
            StarLabels[i].Color = i < stars ? LitColor : UnlitColor;
    }
}
