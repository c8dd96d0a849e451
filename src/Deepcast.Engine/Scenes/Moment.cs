namespace Deepcast.Engine.Scenes;

/// <summary>The fixed moments at which the engine calls a component.</summary>
internal enum Moment
{
    Created,
    FirstFrame,
    Enabled,
    Disabled,
    Frame,
    AfterFrame,
    Clicked,
    ApplicationQuit,
    Destroyed,
}
