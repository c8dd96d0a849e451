namespace Deepcast.Engine.Ui;

/// <summary>Where a filled image starts to grow from.</summary>
public enum FillOrigin
{
    /// <summary>The left edge (horizontal) or the bottom edge (vertical).</summary>
    Start,

    /// <summary>The right edge (horizontal) or the top edge (vertical).</summary>
    End,
}
