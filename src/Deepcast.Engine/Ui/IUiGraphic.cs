namespace Deepcast.Engine.Ui;

/// <summary>Something a canvas draws in its object's layout rectangle: an image or a text.</summary>
public interface IUiGraphic
{
    /// <summary>The layout rectangle it is drawn in.</summary>
    RectBox Box { get; }

    /// <summary>Whether it catches the pointer (and so hides what lies below from clicks).</summary>
    bool RaycastTarget { get; }
}
