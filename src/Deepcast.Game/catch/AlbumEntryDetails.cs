using System.Text;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;

namespace Deepcast.Game.Catch;

/// <summary>
/// The name and the count of an album entry, beside what <see cref="UnlockedFishManager"/> shows: both stay
/// empty while the kind is locked, so the album keeps its secrets; the count shows once one is kept.
/// </summary>
public sealed class AlbumEntryDetails : Component
{
    /// <summary>The entry whose kind this names (a scene value).</summary>
    public UnlockedFishManager? entry;

    /// <summary>Shows the kind's name (a scene value).</summary>
    public TextLabel? nameText;

    /// <summary>Shows how many were caught (a scene value).</summary>
    public TextLabel? countText;

    /// <summary>The name players read for a kind id: "BlueTang" reads "Blue Tang".</summary>
    public static string KindName(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var name = new StringBuilder(id.Length + 4);
        for (var i = 0; i < id.Length; i++)
        {
            if (i > 0 && char.IsUpper(id[i]) && char.IsLower(id[i - 1]))
                name.Append(' ');
            name.Append(id[i]);
        }
        return name.ToString();
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (entry?.KindId is not { } id || nameText is null || countText is null)
            return;
        var unlocked = Scene.Store.GetInt(id, 0) != 0;
        var count = new CatchRecords(Scene.Store).CountOf(id);
        nameText.Text = unlocked ? KindName(id) : string.Empty;
        countText.Text = unlocked && count > 0 ? $"CAUGHT {count}" : string.Empty;
    }
}
