using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Catch;

namespace Deepcast.Game.Scene;

/// <summary>The stats line of the settings panel, written afresh each time the panel shows.</summary>
public sealed class StatsLine : Component
{
    /// <summary>The records it reads (a scene value).</summary>
    public CatchRecords? records;

    /// <summary>The label it writes (a scene value).</summary>
    public TextLabel? label;

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (records is not null && label is not null)
            label.Text = records.StatsText();
    }
}
