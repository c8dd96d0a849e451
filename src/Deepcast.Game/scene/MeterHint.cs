using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;

namespace Deepcast.Game.Scene;

/// <summary>
/// The line on the power meter: how to cast while there is energy for a throw, and when the next energy comes
/// while there is none, counting down with the refill.
/// </summary>
public sealed class MeterHint : Component
{
    /// <summary>The line while a throw can be made.</summary>
    public const string CastText = "CLICK OR PRESS SPACE TO CAST";

    /// <summary>The start of the line without energy; the refill's countdown follows.</summary>
    public const string NextEnergyText = "NEXT ENERGY IN ";

    /// <summary>The line without energy while no refill runs.</summary>
    public const string NoEnergyText = "NO ENERGY LEFT";

    /// <summary>The label it writes (scene value).</summary>
    public TextLabel? label;

    /// <summary>The name of the energy refill's timer (scene value).</summary>
    public string timerName = "EnergyTimer";

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (label is null || GameManager.InstanceOrNone is not { } game)
            return;
        var text = CastText;
        if (game.Energy < 1)
        {
            var timers = TimeCounter.Instance;
            text = timers.GetTimeRemaining(timerName) > 0f ? NextEnergyText + timers.GetCountdown(timerName) : NoEnergyText;
        }
        // Written only when it changes: a new text is laid out again.
        if (label.Text != text)
            label.Text = text;
    }
}
