namespace Deepcast.Engine.Ui;

/// <summary>How an image shows only part of itself, for bars.</summary>
public enum FillMethod
{
    /// <summary>The whole image, whatever the fill amount.</summary>
    None,

    /// <summary>A part of the width, growing from <see cref="FillOrigin"/>.</summary>
    Horizontal,

    /// <summary>A part of the height, growing from <see cref="FillOrigin"/>.</summary>
    Vertical,
}
