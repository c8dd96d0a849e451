using System.Numerics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tests.Support;
using Deepcast.Engine.Ui;

namespace Deepcast.Engine.Tests.Ui;

/// <summary>A scene with a 540×960 screen, a screen-space canvas, and helpers to place panels and click.</summary>
public sealed class UiFixture
{
    public UiFixture(int width = 540, int height = 960)
    {
        Test = new TestScene();
        Scene.Display.ScreenWidth = width;
        Scene.Display.ScreenHeight = height;
        Canvas = Scene.CreateObject("Canvas").AddComponent<Canvas>();
        Input = Scene.Ui;
    }

    public TestScene Test { get; }

    public Scene Scene => Test.Scene;

    public Canvas Canvas { get; }

    public UiInput Input { get; }

    /// <summary>A panel with an image, its centre at a design pixel counted from the top left.</summary>
    public SceneObject Panel(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var obj = (parent ?? Canvas.SceneObject).CreateChild(name);
        var box = obj.AddComponent<RectBox>();
        box.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        box.SizeDelta = size;
        box.AnchoredPosition = new Vector2(center.X, -center.Y);
        obj.AddComponent<Image>();
        return obj;
    }

    public Button ButtonPanel(string name, Vector2 center, Vector2 size, List<string> clicks, SceneObject? parent = null)
    {
        var button = Panel(name, center, size, parent).AddComponent<Button>();
        button.OnClick.Add(() => clicks.Add(name));
        return button;
    }

    /// <summary>Runs one frame with the pointer at a screen pixel and the primary button as given.</summary>
    public void Frame(Vector2 at, bool down)
    {
        Scene.Input.BeginFrame();
        Scene.Input.PointerPosition = at;
        Scene.Input.SetPrimaryDown(down);
        Scene.RunFrame();
    }

    /// <summary>Presses and releases at one point over two frames.</summary>
    public void Click(Vector2 at)
    {
        Frame(at, true);
        Frame(at, false);
    }
}
