using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tweens;
using Deepcast.Engine.Ui;
using Deepcast.Game.Platform;

namespace Deepcast.Game.Ui;

/// <summary>
/// The short in-window notification: a panel with one line of text that fades in, stays a moment and fades
/// out again. A new text while one shows replaces it and starts the moment over. It is this build's
/// platform toast.
/// </summary>
public sealed class Toast : Component, IToast
{
    /// <summary>Seconds a toast stays, fades included, unless told otherwise.</summary>
    public const float ShortSeconds = 2f;

    /// <summary>Seconds of the fade in and of the fade out.</summary>
    public const float FadeSeconds = 0.2f;

    private Tween fade;

    /// <summary>The label the text is shown in (a scene value).</summary>
    public TextLabel? label;

    /// <summary>The opacity of the whole toast (a scene value).</summary>
    public OpacityGroup? group;

    /// <summary>The text shown last.</summary>
    public string Text => Label().Text;

    /// <summary>Whether the toast can be seen now.</summary>
    public bool IsShowing => SceneObject.ActiveSelf && Group().Alpha > 0f;

    /// <inheritdoc/>
    public string? Showing => IsShowing ? Text : null;

    /// <inheritdoc/>
    public void Show(string text) => Show(text, ShortSeconds);

    /// <summary>Shows <paramref name="message"/> for <paramref name="seconds"/>, fades included.</summary>
    public void Show(string message, float seconds)
    {
        ArgumentNullException.ThrowIfNull(message);
        var group = Group();
        Label().Text = message;
        SceneObject.SetActive(true);
        fade.Kill();
        var hold = Math.Max(0f, seconds - 2f * FadeSeconds);
        fade = Scene.Tweens.To(group, () => group.Alpha, a => group.Alpha = a, 1f, FadeSeconds)
            .OnComplete(() => fade = Scene.Tweens.To(group, () => group.Alpha, a => group.Alpha = a, 0f, FadeSeconds)
                .SetDelay(hold)
                .OnComplete(() => SceneObject.SetActive(false)));
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        Group().Alpha = 0f;
        SceneObject.SetActive(false);
    }

    private TextLabel Label() => label ?? throw new InvalidOperationException("The toast has no text label.");

    private OpacityGroup Group() => group ?? throw new InvalidOperationException("The toast has no opacity group.");
}
