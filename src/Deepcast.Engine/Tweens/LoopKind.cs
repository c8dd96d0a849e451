namespace Deepcast.Engine.Tweens;

/// <summary>How a looping tween goes round.</summary>
public enum LoopKind
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart,

    /// <summary>Loops alternate direction; a return plays the same curve backwards.</summary>
    BackAndForth,
}
