using Deepcast.Engine.Events;


namespace Deepcast.Game.Tests.Core.Support;

/// <summary>Records which of the watched event lists were raised, in order.</summary>
internal sealed class EventRecorder
{
    private readonly List<string> raised = [];

    public IReadOnlyList<string> Raised => raised;

    public EventRecorder Watch(string name, EventList events)
    {
        events.Add(() => raised.Add(name));
        return this;
    }

    public void Clear() => raised.Clear();
}
