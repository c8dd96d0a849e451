using Deepcast.Engine.Mathematics;

namespace Deepcast.Engine.Ui;

/// <summary>
/// One image or text of a canvas in drawing order, with the opacity of its groups multiplied in and the
/// tint of its button, so a renderer only has to draw it.
/// </summary>
public readonly record struct UiDrawItem(IUiGraphic Graphic, float Alpha, Color Tint);
