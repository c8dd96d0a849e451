namespace Deepcast.Engine.Scenes;

/// <summary>
/// Where a component is in its life. It only moves forward: Building → Created → Started, and from any
/// of those to Destroyed. A component of a template's prototype stays Building: it never enters play. A
/// destroyed copy that its template hands out again starts a new life at Building
/// (<see cref="Template.KeptCopies"/>).
/// </summary>
public enum LifeStage
{
    /// <summary>Attached to its object; its creation moment has not run yet.</summary>
    Building,

    /// <summary><c>OnCreated</c> has run; waiting for its first active frame.</summary>
    Created,

    /// <summary><c>OnFirstFrame</c> has run; it gets every-frame calls while active.</summary>
    Started,

    /// <summary>Removed from the scene; it gets no more calls.</summary>
    Destroyed,
}
