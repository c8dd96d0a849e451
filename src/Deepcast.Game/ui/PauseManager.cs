using Deepcast.Engine.Events;
using Deepcast.Engine.Input;
using Deepcast.Engine.Scenes;


namespace Deepcast.Game.Ui;

/// <summary>
/// Pauses the game: P or the pad's Start, Escape while no panel is open, or the window losing its focus or
/// being minimised stops the game's time (the dive, the meter, the tweens and the catch display stand still)
/// and shows the pause panel with Resume, Settings and Quit. P or Start again, Escape or the pad's B (the
/// panel's cancel button), or Resume goes on. Settings takes the pause panel's place, which comes back once
/// no panel is open while still paused. It sits on an object that runs while paused, and so must the panels
/// it opens.
/// </summary>
public sealed class PauseManager : Component
{
    // What the window reported the frame before; none before the first frame, so a game that opens without
    // the focus does not open paused.
    private bool? windowFocused;

    /// <summary>The pause panel (a scene value).</summary>
    public SceneObject? panel;

    /// <summary>The settings panel the pause panel's Settings opens (a scene value).</summary>
    public SceneObject? settings;

    /// <summary>Raised when the game pauses.</summary>
    public EventList OnPause { get; } = new();

    /// <summary>Raised when the game goes on.</summary>
    public EventList OnResume { get; } = new();

    /// <summary>Whether the game is paused.</summary>
    public bool IsPaused => Scene.IsPaused;

    /// <summary>Stops the game's time and shows the pause panel; nothing when already paused.</summary>
    public void Pause()
    {
        if (Scene.IsPaused)
            return;
        Scene.IsPaused = true;
        Show(true);
        OnPause.Raise();
    }

    /// <summary>Lets the game's time go on and hides the pause panel; nothing when not paused.</summary>
    public void Resume()
    {
        if (!Scene.IsPaused)
            return;
        Scene.IsPaused = false;
        if (Panel().ActiveSelf)
            Show(false);
        OnResume.Raise();
    }

    /// <summary>Shows the settings in the pause panel's place; the game stays paused.</summary>
    public void OpenSettings()
    {
        Show(false);
        Panels().SetUiVisible(settings ?? throw new InvalidOperationException("The pause panel has no settings panel."));
    }

    /// <summary>Ends the game the normal way, everything kept, once this frame is over.</summary>
    public void Quit() => Scene.RequestQuit();

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var input = Scene.Input;
        var focused = input.WindowFocused;
        var lostFocus = windowFocused == true && !focused;
        windowFocused = focused;
        if (input.WasKeyPressed(Key.P) || input.WasPadButtonPressed(PadButton.Start))
        {
            if (Scene.IsPaused)
                Resume();
            else
                Pause();
            return;
        }
        // An Escape that closed a panel this frame is that panel's.
        if (lostFocus || (input.WasKeyPressed(Key.Escape) && !Scene.Ui.CancelTaken && Scene.Ui.FocusScope is null))
        {
            Pause();
            return;
        }
        // Back from the settings (or the album they lead to): the pause panel again.
        if (Scene.IsPaused && Scene.Ui.FocusScope is null && Panel().GetComponent<ModalPanel>() is { TakesInput: false })
            Show(true);
    }

    // A fade still running the other way would hide or show the panel at its end.
    private void Show(bool visible)
    {
        Scene.Tweens.KillAll(Panel());
        Panels().SetUiActive(Panel(), visible);
    }

    private SceneObject Panel() => panel ?? throw new InvalidOperationException("The pause has no panel.");

    private static UiManager Panels() => UiManager.Instance;
}
