namespace Deepcast.Game.Core;

/// <summary>Which upgrade level table: the hook's capacity or the line's depth.</summary>
public enum Title
{
    /// <summary>Hook levels: how many fish one throw holds.</summary>
    Hook = 0,

    /// <summary>Line levels: how deep the lure reaches.</summary>
    Thread = 1,
}
