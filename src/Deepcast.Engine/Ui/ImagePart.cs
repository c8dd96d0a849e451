namespace Deepcast.Engine.Ui;

/// <summary>
/// One piece of a drawn <see cref="Image"/>: the rectangle it fills in the image's own space and the part of
/// the picture stretched over it, as fractions of the picture's width and height from its lower-left corner.
/// </summary>
public readonly record struct ImagePart(UiRect Rect, UiRect Source);
