using System.Globalization;
using Deepcast.Engine.Events;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;

namespace Deepcast.Game.Referral;

/// <summary>
/// One referral milestone on the referral screen: its title, how many friends count toward it out of how many
/// it needs, and what it pays. It is active while the count reaches the requirement; the claim button
/// submits the milestone's identifier. The progress text is coloured by the active state.
/// </summary>
public sealed class ReferralAcheivementManager : Component
{
    /// <summary>Shows the prize icon (scene value).</summary>
    public Image? prizeImage;

    /// <summary>The claim button (scene value).</summary>
    public Button? submitButton;

    /// <summary>Shows the title (scene value).</summary>
    public TextLabel? titleText;

    /// <summary>Shows the progress (scene value).</summary>
    public TextLabel? progressText;

    /// <summary>Shows the prize (scene value).</summary>
    public TextLabel? prizeText;

    /// <summary>The reward's identifier on the server.</summary>
    public string id = "";

    /// <summary>Whether the friend count has reached the requirement.</summary>
    public bool isActive;

    /// <summary>The milestone's title.</summary>
    public string title = "";

    /// <summary>Friends counted toward this milestone.</summary>
    public int progress;

    /// <summary>Friends the milestone needs.</summary>
    public int required;

    /// <summary>Display text of the reward amount.</summary>
    public string prize = "";

    /// <summary>The prize icon last set through <see cref="Sprite"/>.</summary>
    public Sprite? prizeIcon;

    /// <summary>Progress text colour while active (scene value).</summary>
    public Color activeProgressColor = Color.White;

    /// <summary>Progress text colour while not active (scene value).</summary>
    public Color deactiveProgressColor = Color.White;

    /// <summary>Raised whenever <see cref="Active"/> is set to true.</summary>
    public EventList OnActive { get; } = new();

    /// <summary>Raised whenever <see cref="Active"/> is set to false.</summary>
    public EventList OnDeactive { get; } = new();

    /// <summary>Raised by <see cref="Submit"/> with the identifier.</summary>
    public EventList<string> OnSubmitted { get; } = new();

    /// <summary>The reward's identifier.</summary>
    public string ID
    {
        get => id;
        set => id = value;
    }

    /// <summary>The title, shown in <see cref="titleText"/>.</summary>
    public string Title
    {
        get => title;
        set
        {
            title = value;
            if (titleText is not null)
                titleText.Text = value;
        }
    }

    /// <summary>Friends counted; setting runs <see cref="UpdateProgress"/>.</summary>
    public int Progress
    {
        get => progress;
        set
        {
            progress = value;
            UpdateProgress();
        }
    }

    /// <summary>Friends needed; setting runs <see cref="UpdateProgress"/>.</summary>
    public int Required
    {
        get => required;
        set
        {
            required = value;
            UpdateProgress();
        }
    }

    /// <summary>The prize's display text, shown in <see cref="prizeText"/>.</summary>
    public string Prize
    {
        get => prize;
        set
        {
            prize = value;
            if (prizeText is not null)
                prizeText.Text = value;
        }
    }

    /// <summary>The prize icon shown in <see cref="prizeImage"/>.</summary>
    public Sprite? Sprite
    {
        get => prizeImage?.Sprite;
        set
        {
            prizeIcon = value;
            if (prizeImage is not null)
                prizeImage.Sprite = value;
        }
    }

    /// <summary>Whether the milestone is reached; every set raises <see cref="OnActive"/> or <see cref="OnDeactive"/>.</summary>
    public bool Active
    {
        get => isActive;
        set
        {
            isActive = value;
            if (value)
                OnActive.Raise();
            else
                OnDeactive.Raise();
        }
    }

    /// <summary>
    /// Sets <see cref="Active"/> from the count and the requirement, then shows the count, never beyond the
    /// requirement, over the requirement ("3/5").
    /// </summary>
    public void UpdateProgress()
    {
        Active = progress >= required;
        if (progressText is not null)
            progressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Min(progress, required), required);
    }

    /// <summary>Raises <see cref="OnSubmitted"/> with the identifier; the claim button calls it.</summary>
    public void Submit() => OnSubmitted.Raise(id);

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        OnActive.Add(() => ShowProgressColor(true));
        OnDeactive.Add(() => ShowProgressColor(false));
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame() => ShowProgressColor(isActive);

    private void ShowProgressColor(bool active)
    {
        if (progressText is not null)
            progressText.Color = active ? activeProgressColor : deactiveProgressColor;
    }
}
