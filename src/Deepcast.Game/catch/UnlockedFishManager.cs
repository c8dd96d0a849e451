using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Catch;

/// <summary>
/// One entry of the fish album, tied to one fish template: "???" beside a placeholder until a fish of the
/// kind has been hooked (the fish writes its id in the store), then the fish and what one is worth. It reads
/// the store and the kinds each time it shows, so it follows the latest catch and settings document.
/// </summary>
public sealed class UnlockedFishManager : Component
{
    /// <summary>The text of a locked entry, and of one whose kind the settings do not list.</summary>
    public const string LockedText = "???";

    /// <summary>Scale of the picture in the album.</summary>
    public const float PictureScale = 0.13f;

    private FishManager? fishManager;

    /// <summary>The fish template this entry stands for (a scene value).</summary>
    public Template? fishTemplate;

    /// <summary>The entry's picture (a scene value).</summary>
    public Image? fishImage;

    /// <summary>The placeholder picture of a locked entry (a scene value).</summary>
    public Sprite? lockedFishSprite;

    /// <summary>"???" or the kind's money (a scene value).</summary>
    public TextLabel? text;

    /// <summary>The kind this entry stands for; none before the entry is created.</summary>
    public string? KindId => fishManager?.Id;

    /// <summary>Whether the entry shows its fish.</summary>
    public bool IsUnlocked { get; private set; }

    /// <inheritdoc/>
    protected override void OnCreated() =>
        fishManager = (fishTemplate ?? throw new InvalidOperationException("The album entry has no fish template."))
            .Prototype.GetComponent<FishManager>()
            ?? throw new InvalidOperationException($"The template \"{fishTemplate.Name}\" carries no fish.");

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        var picture = fishImage ?? throw new InvalidOperationException("The album entry has no picture.");
        var label = text ?? throw new InvalidOperationException("The album entry has no text.");
        var id = fishManager!.Id;
        picture.Sprite = lockedFishSprite;
        label.Text = LockedText;
        IsUnlocked = Scene.Store.GetInt(id, 0) != 0;
        if (!IsUnlocked)
            return;
        PictureFit.Fit(picture, fishTemplate!.Prototype.GetComponent<SpriteDisplay>()?.Sprite, PictureScale);
        var kinds = FishesManager.InstanceOrNone?.FishesPerDistances ?? [];
        foreach (var kind in kinds)
        {
            if (string.Equals(kind.fishId, id, StringComparison.Ordinal))
            {
                label.Text = kind.money.ToString();
                return;
            }
        }
        Scene.Log.Warning($"The album shows the kind \"{id}\", which the settings do not list");
    }
}
