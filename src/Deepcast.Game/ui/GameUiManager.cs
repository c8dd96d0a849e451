using Deepcast.Game.Core;

namespace Deepcast.Game.Ui;

/// <summary>
/// The container of the transient elements shown during a throw, such as the price pop-ups; clearing it
/// destroys them all.
/// </summary>
public sealed class GameUiManager : Singleton<GameUiManager>
{
    /// <summary>Destroys every child object of the container.</summary>
    public void ClearElements()
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            Scene.Destroy(Transform.Children[i].SceneObject);
        }
    }
}
