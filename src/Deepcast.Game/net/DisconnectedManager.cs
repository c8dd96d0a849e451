using Deepcast.Engine.Events;
using Deepcast.Engine.Routines;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;


namespace Deepcast.Game.Net;

/// <summary>
/// The connection-lost screen: while it is shown it waits <see cref="reconnectDelay"/>, raises
/// <see cref="OnStartType"/> (the retry), then shows <see cref="initText"/> with one to three trailing dots, and
/// starts over. It neither calls the server nor hides itself; the scene connects it to the client.
/// </summary>
public sealed class DisconnectedManager : Component
{
    /// <summary>How long each dot step shows.</summary>
    public const float DotSeconds = 0.35f;

    /// <summary>The label that shows the animated message.</summary>
    public TextLabel? connectText;

    /// <summary>The message shown before the dots.</summary>
    public string initText = string.Empty;

    /// <summary>Seconds before each retry.</summary>
    public float reconnectDelay;

    /// <summary>Raised at the start of each cycle, after the wait.</summary>
    public EventList OnStartType { get; } = new();

    /// <summary>One cycle: the wait, the retry, the message with no dot, then ".", "..", "..."; then the next cycle.</summary>
    public IEnumerator<RoutineStep> UpdateText(float delay)
    {
        yield return RoutineStep.Seconds(delay);
        OnStartType.Raise();
        var dots = string.Empty;
        var counter = 0;
        while (true)
        {
            if (connectText is not null)
                connectText.Text = initText + dots;
            dots += ".";
            yield return RoutineStep.Seconds(DotSeconds);
            counter++;
            if (counter > 3)
            {
                StartRoutine(UpdateText(reconnectDelay));
                yield break;
            }
        }
    }

    /// <summary>Every showing of the screen starts a fresh cycle; hiding it stops the running one.</summary>
    protected override void OnEnabled() => StartRoutine(UpdateText(reconnectDelay));
}
