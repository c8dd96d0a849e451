using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;


namespace Deepcast.Game.Ui;

/// <summary>
/// A panel with a heading, a paragraph and a picture. The scene sets the texts and the picture, and
/// <see cref="Show"/> puts them in place, as an editor would when the panel is built; at run time it does
/// nothing more.
/// </summary>
public sealed class TalkManager : Component
{
    /// <summary>The label of the heading.</summary>
    public TextLabel? headText;

    /// <summary>The label of the paragraph.</summary>
    public TextLabel? paragraphText;

    /// <summary>The image of the picture.</summary>
    public Image? image;

    /// <summary>The picture.</summary>
    public Sprite? sprite;

    /// <summary>The heading.</summary>
    public string head = "";

    /// <summary>The paragraph.</summary>
    public string paragraph = "";

    /// <summary>Shows the heading, the paragraph and the picture in their places.</summary>
    public void Show()
    {
        if (headText is not null)
            headText.Text = head;
        if (paragraphText is not null)
            paragraphText.Text = paragraph;
        if (image is not null)
            image.Sprite = sprite;
    }
}
