using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Catch;
using Deepcast.Game.Core;
using Deepcast.Game.Referral;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Scene;

/// <summary>
/// The pieces of the HUD that the wiring, the host and the tests reach: the HUD manager with its labels,
/// cards, redeem panel and switches; the energy display; the dive's counters; the panels over the sea; the
/// toast, the clipboard copy and the focus ring.
/// </summary>
public sealed class HudScene
{
    /// <summary>The HUD manager; its object holds the panels.</summary>
    public required UiManager Ui { get; init; }

    /// <summary>The energy count and refill countdown.</summary>
    public required EnergiesManager Energies { get; init; }

    /// <summary>One icon per unit of the energy cap.</summary>
    public required EnergyBar EnergyIcons { get; init; }

    /// <summary>The "HOOK FULL!" notice, faded in when the hook's capacity is reached.</summary>
    public required OpacityGroup HookFull { get; init; }

    /// <summary>The depth and catch counters, shown during a throw.</summary>
    public required SceneObject DiveCounters { get; init; }

    /// <summary>The two upgrade cards, shown between throws.</summary>
    public required SceneObject Cards { get; init; }

    /// <summary>The redeem panel's button.</summary>
    public RedeemManager Redeem => Ui.redeem!;

    /// <summary>The redeem panel's bar.</summary>
    public required ProgressManager RedeemProgress { get; init; }

    /// <summary>The button that opens the settings.</summary>
    public required Button SettingsButton { get; init; }

    /// <summary>The settings panel's box.</summary>
    public required SceneObject SettingsBox { get; init; }

    /// <summary>The settings panel's music volume, under the music switch.</summary>
    public required Slider MusicVolume { get; init; }

    /// <summary>The settings panel's sound effects volume, under the sound switch.</summary>
    public required Slider SoundVolume { get; init; }

    /// <summary>
    /// The free row of the settings panel for the button that opens the game's web page: an empty
    /// rectangle as wide as the panel's other rows.
    /// </summary>
    public required SceneObject GamePageSlot { get; init; }

    /// <summary>The settings panel's button that opens the album.</summary>
    public required Button AlbumButton { get; init; }

    /// <summary>The album panel.</summary>
    public required SceneObject Album { get; init; }

    /// <summary>The album's entries, one per fish kind.</summary>
    public required IReadOnlyList<UnlockedFishManager> AlbumEntries { get; init; }

    /// <summary>The tutorial panel's closing button.</summary>
    public required Button TutorialClose { get; init; }

    /// <summary>The toast over everything.</summary>
    public required Toast Toasts { get; init; }

    /// <summary>Copies a label's text to the system clipboard.</summary>
    public required ClipboardManager Clipboard { get; init; }

    /// <summary>The ring around the focused button.</summary>
    public required FocusFrame Focus { get; init; }
}
