/*
 * Turns the engine callbacks it overrides into journal lines, so a test can assert in which order
 * they came. The overrides go through Note, and recorders that are given the same Journal list
 * interleave their entries as they happen.
 */
using Deepcast.Engine.Physics;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Tests.Support;

/// <summary>A component that writes every moment it gets into a shared journal as "label:Moment".</summary>
public class Recorder : Component
{
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "";

    public Action<Recorder, string>? OnMoment { get; set; }

    private void Note(string moment)
    {
        // An empty label drops the colon too: "Created" instead of "bar:Created".
        Journal.Add(Label.Length == 0 ? moment : $"{Label}:{moment}");
        // The hook runs after the entry is added, so it finds this moment already in the journal.
        OnMoment?.Invoke(this, moment);
    }

    protected override void OnCreated() => Note("Created");

    protected override void OnFirstFrame() => Note("FirstFrame");

    protected override void OnEnabled() => Note("Enabled");

    protected override void OnDisabled() => Note("Disabled");

    protected override void OnFrame() => Note("Frame");

    protected override void OnAfterFrame() => Note("AfterFrame");

    protected override void OnTriggerEntered(BoxCollider2D other) => Note("Trigger " + other.SceneObject.Name);

    protected override void OnClicked() => Note("Clicked");

    protected override void OnApplicationQuit() => Note("Quit");

    protected override void OnDestroyed() => Note("Destroyed");
}
