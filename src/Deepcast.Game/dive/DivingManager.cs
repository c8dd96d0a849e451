using System.Globalization;
using System.Numerics;
using Deepcast.Engine.Events;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tweens;
using Deepcast.Game.Core;

namespace Deepcast.Game.Dive;

/// <summary>
/// Runs one throw, from its start until the view is back at the surface: zooms the camera out, has the fish
/// placed, sinks the diving object (this component's object) to the line depth, turns it, pulls it back up,
/// counts the fish caught and surfaces early when the hook is full, then zooms back in. While the object
/// moves, the sea colour follows the depth.
/// </summary>
public sealed class DivingManager : Singleton<DivingManager>
{
    private const float ColorChangeDuration = 0.1f;
    private const float LimitAboveBottom = 3f;

    private float cameraSizeOnFishing;
    private DistanceColor? previousDistanceColor;
    private DistanceColor? nextDistanceColor;
    private Vector2 initPosition;
    private Vector2 initCameraPosition;
    private float initCameraSize;
    private bool isDiving;
    private bool isFishing;
    private int fishesNumber;
    private bool hasDived;
    private string? colorFailure;
    private Camera? camera;

    /// <summary>The marker placed near the bottom of each dive.</summary>
    public SceneObject? limit;

    /// <summary>Shown from the end of the zoom-out to the start of the final zoom-in.</summary>
    public SceneObject? Hook { get; set; }

    /// <summary>The camera's half-height during a throw (a scene value).</summary>
    public float CameraSizeOnFishing
    {
        get => cameraSizeOnFishing;
        set => cameraSizeOnFishing = value;
    }

    /// <summary>Seconds of each camera zoom and camera move (a scene value).</summary>
    public float cameraUpdateDuration;

    /// <summary>The surfacing zoom-in has started.</summary>
    public EventList OnRoundEnd { get; } = new();

    /// <summary>The surfacing zoom-in has finished; the throw is over.</summary>
    public EventList OnRoundAnimationEnd { get; } = new();

    /// <summary>The zoom-out has started.</summary>
    public EventList OnStartDive { get; } = new();

    /// <summary>The diving object turns at the bottom and starts to rise.</summary>
    public EventList OnStartPull { get; } = new();

    /// <summary>Raised on every frame update of the sink and of the pull.</summary>
    public EventList WhileDiving { get; } = new();

    /// <summary>The hook became full.</summary>
    public EventList OnCatchMaxFishes { get; } = new();

    /// <summary>The diving object is sinking.</summary>
    public bool IsDiving => isDiving;

    /// <summary>A throw is in progress, from the end of the zoom-out to the end of the surfacing.</summary>
    public bool IsFishing => isFishing;

    /// <summary>Where the throw stands.</summary>
    public DivePhase Phase { get; private set; }

    /// <summary>Fish caught in this throw.</summary>
    public int FishesNumber => fishesNumber;

    /// <summary>Whether the hook has room for another fish.</summary>
    public bool CanCatchFishes => fishesNumber < GameManager.Instance.Hook;

    /// <summary>The diving object's |y| when the sink began.</summary>
    public float StartPoint { get; private set; }

    /// <summary>Metres below the start: |y| of the diving object minus <see cref="StartPoint"/>.</summary>
    public float CurrentDistance => MathF.Abs(Transform.Position.Y) - StartPoint;

    /// <summary>Begins a throw; ignored while one is in progress (its zoom-out included).</summary>
    public void StartDive()
    {
        if (isFishing || Phase != DivePhase.Idle)
            return;
        camera = SceneCamera.Main(Scene);
        fishesNumber = 0;
        colorFailure = null;
        var stops = GameManager.Instance.DistanceColors ?? [];
        CheckStops(stops);
        if (stops.Length > 0)
        {
            camera.BackgroundColor = stops[0].color;
            previousDistanceColor = stops[0];
        }
        nextDistanceColor = stops.Length >= 2 ? stops[1] : null;
        LureManager.Instance.ResetPosition();
        GameManager.Instance.LogAnalyticsEvent("Throw_hook");
        Phase = DivePhase.ZoomingOut;
        ZoomOut();
    }

    /// <summary>
    /// Ends the sink: the object sinks on for <paramref name="delay"/> seconds at the throw speed, then the
    /// pull starts. Ignored unless the object is sinking.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="delay"/> is negative or not a number.</exception>
    public void MoveBack(float delay)
    {
        // Outside the sink the call is ignored, whatever the delay.
        if (!isDiving)
            return;
        if (!(delay >= 0f) || float.IsInfinity(delay))
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "The extra sink lasts 0 seconds or more.");
        isDiving = false;
        Phase = DivePhase.Turning;
        var y = Transform.Position.Y;
        var target = (MathF.Abs(y) + delay / GameManager.Instance.ThrowSpeedPerMeter) * (y < 0f ? -1f : 1f);
        SinkTo(target, delay).OnComplete(this, static d => d.Pull());
    }

    /// <summary>Counts one caught fish; at the hook's capacity the throw surfaces at once.</summary>
    public void NewFishCatched()
    {
        fishesNumber++;
        if (fishesNumber != GameManager.Instance.Hook)
            return;
        OnCatchMaxFishes.Raise();
        StopMoves();
        // Only a throw that is still under water surfaces; a catch during the zoom-out or the surfacing
        // must not start a second surfacing.
        if (Phase is DivePhase.Sinking or DivePhase.Turning or DivePhase.Pulling)
        {
            isDiving = false;
            Surface();
        }
    }

    /// <summary>
    /// Puts the diving object back where its last sink began, for a throw that the full hook cut short.
    /// Ignored during a throw and before the first one.
    /// </summary>
    public void ReturnToStart()
    {
        if (!hasDived || Phase != DivePhase.Idle)
            return;
        var position = Transform.Position;
        Transform.Position = new Vector3(initPosition.X, initPosition.Y, position.Z);
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        isFishing = false;
        StartPoint = 0f;
        Hook?.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void OnFrame() => UpdateSeaColor();

    private void ZoomOut() =>
        ZoomTo(CameraSizeOnFishing)
            .OnStart(this, static d => d.StartZoomOut())
            .OnComplete(this, static d => d.Sink());

    private void StartZoomOut()
    {
        var zoomCamera = camera!;
        initCameraSize = zoomCamera.OrthographicSize;
        var position = zoomCamera.Transform.Position;
        initCameraPosition = new Vector2(position.X, position.Y);
        MoveCameraTo(-initCameraSize, cameraUpdateDuration);
        PlaceFishes();
        OnStartDive.Raise();
    }

    // An empty sea is still a throw: a failure to place the fish is logged and the dive goes on.
    private void PlaceFishes()
    {
        try
        {
            FishesManager.Instance.GenerateFishes(CameraSizeOnFishing);
        }
        catch (Exception e)
        {
            Scene.Log.Error("The fish could not be placed for this throw", e);
        }
    }

    private void Sink()
    {
        Hook?.SetActive(true);
        isFishing = true;
        Phase = DivePhase.Sinking;
        var position = Transform.Position;
        initPosition = new Vector2(position.X, position.Y);
        hasDived = true;
        var game = GameManager.Instance;
        var thread = game.Thread;
        var speed = game.ThrowSpeedPerMeter;
        if (!(thread > 0f) || !(speed > 0f))
        {
            // Without a depth or a speed (no settings yet, or a line level missing from its table) there
            // is nothing to sink to: the throw ends here and the view comes back up.
            Scene.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "The throw ends at once: the line depth ({0} m) and the throw speed ({1} s/m) must both be above zero.",
                thread, speed));
            ZoomIn();
            return;
        }
        StartPoint = MathF.Abs(position.Y);
        if (limit is not null)
        {
            limit.Transform.Position = new Vector3(0f, -thread - StartPoint + LimitAboveBottom, 0f);
            limit.SetActive(true);
        }
        SinkTo(-(thread + StartPoint), speed * thread)
            .SetEase(Ease.Linear)
            .OnPlay(this, static d => d.StartSinking())
            .OnUpdate(WhileDiving, static e => e.Raise())
            .OnComplete(this, static d => d.MoveBack(0f));
    }

    private void StartSinking()
    {
        var lure = LureManager.Instance;
        lure.CanMove = true;
        lure.CanCatch = false;
        isDiving = true;
    }

    private void Pull()
    {
        Phase = DivePhase.Pulling;
        OnStartPull.Raise();
        StopMoves();
        SinkTo(initPosition.Y, SecondsOfPull(CurrentDistance))
            .SetEase(Ease.Linear)
            .OnPlay(static () => LureManager.Instance.CanCatch = true)
            .OnUpdate(WhileDiving, static e => e.Raise())
            .OnComplete(this, static d => d.Surface());
    }

    private void Surface()
    {
        Phase = DivePhase.Surfacing;
        var side = initCameraPosition.Y < 0f ? -1f : 1f;
        MoveCameraTo(StartPoint * side, SecondsOfPull(CurrentDistance) * 0.5f)
            .SetEase(Ease.Linear)
            .OnComplete(this, static d => d.ZoomIn());
    }

    private void ZoomIn()
    {
        Phase = DivePhase.Surfacing;
        ZoomTo(initCameraSize)
            .OnStart(this, static d => d.StartZoomIn())
            .OnComplete(this, static d => d.EndZoomIn());
    }

    private void StartZoomIn()
    {
        MoveCameraTo(initCameraPosition.Y, cameraUpdateDuration);
        Hook?.SetActive(false);
        OnRoundEnd.Raise();
    }

    private void EndZoomIn()
    {
        isFishing = false;
        LureManager.Instance.CanMove = false;
        Phase = DivePhase.Idle;
        OnRoundAnimationEnd.Raise();
    }

    // The moves stopped here are never resumed: killed rather than left paused, a paused tween would keep its
    // object out of the pool for good (one or two a throw).
    private void StopMoves() => Scene.Tweens.KillAll(SceneObject);

    /// <summary>Moves the diving object (the lure and the view with it) to a height.</summary>
    private Tween SinkTo(float y, float duration) => Scene.Tweens.MoveY(Transform, y, duration);

    private Tween ZoomTo(float size) =>
        Scene.Tweens.To(camera!, static c => c.OrthographicSize, static (c, value) => c.OrthographicSize = value, size, cameraUpdateDuration);

    private Tween MoveCameraTo(float y, float duration) => Scene.Tweens.MoveY(camera!.Transform, y, duration);

    // A pull speed below zero from the settings would give a negative duration; the pull is then instant.
    private static float SecondsOfPull(float distance) => Math.Max(0f, GameManager.Instance.PullSpeedPerMeter * distance);

    private void CheckStops(DistanceColor[] stops)
    {
        if (stops.Length == 0)
        {
            Scene.Log.Warning("No sea colour stops are set: the sea keeps its colour for this throw.");
            return;
        }
        if (stops.Length == 1)
        {
            Scene.Log.Info("One sea colour stop is set: the sea keeps the surface colour for this throw.");
            return;
        }
        for (var i = 1; i < stops.Length; i++)
        {
            if (!(stops[i].distance > stops[i - 1].distance))
            {
                Scene.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "The sea colour stops are not in increasing distance (stop {0} at {1} m follows {2} m): the sea colour is not updated where they are out of order.",
                    i, stops[i].distance, stops[i - 1].distance));
                return;
            }
        }
    }

    private void UpdateSeaColor()
    {
        var stops = GameManager.Instance.DistanceColors;
        if (!isFishing || stops is null || stops.Length < 2)
            return;
        var distance = CurrentDistance;
        if (isDiving)
        {
            if (nextDistanceColor is { } next && distance > next.distance)
            {
                previousDistanceColor = next;
                nextDistanceColor = FirstStopAtLeast(stops, distance);
            }
        }
        else if (previousDistanceColor is { } previous && distance <= previous.distance
            && LastStopBelow(stops, previous.distance) is { } above)
        {
            // At the first stop the pair stays as it is, so the colour ends on the surface colour.
            nextDistanceColor = previous;
            previousDistanceColor = above;
        }
        if (previousDistanceColor is not { } from)
        {
            SkipColor(LogLevel.Warning, "no sea colour stop lies above {0} m", distance);
            return;
        }
        if (nextDistanceColor is not { } to)
        {
            SkipColor(LogLevel.Info, "no sea colour stop lies at or below {0} m", distance);
            return;
        }
        try
        {
            var x = MathF.Abs(distance);
            var previousX = MathF.Abs(from.distance);
            var nextX = MathF.Abs(to.distance);
            var color = new Color(
                RoundToHundredths(Formulas.RelativeChange(x, previousX, nextX, MathF.Abs(from.color.R), MathF.Abs(to.color.R))),
                RoundToHundredths(Formulas.RelativeChange(x, previousX, nextX, MathF.Abs(from.color.G), MathF.Abs(to.color.G))),
                RoundToHundredths(Formulas.RelativeChange(x, previousX, nextX, MathF.Abs(from.color.B), MathF.Abs(to.color.B))),
                1f);
            // A new tween every frame, leaving the earlier ones to finish, like the steering.
            Scene.Tweens.To(camera!, static c => c.BackgroundColor, static (c, value) => c.BackgroundColor = value, color, ColorChangeDuration);
            colorFailure = null;
        }
        catch (Exception e)
        {
            SkipColor(LogLevel.Warning, "{0}", e);
        }
    }

    // The colour stays as it was. A failure that repeats frame after frame is logged once, when it begins,
    // so that a long stretch below the last stop does not flood the log. Lying below the last stop is what
    // every throw deeper than the stops does, so it is noted rather than warned about.
    private void SkipColor<T>(LogLevel level, string reason, T argument)
    {
        if (!ReferenceEquals(reason, colorFailure))
            Scene.Log.Write(level, "The sea colour is not updated: " + string.Format(CultureInfo.InvariantCulture, reason, argument));
        colorFailure = reason;
    }

    // The next stop is searched by the distance below the start. (Searching by the object's |y| would skip
    // stops whenever the sink does not begin at y = 0.)
    private static DistanceColor? FirstStopAtLeast(DistanceColor[] stops, float distance)
    {
        foreach (var stop in stops)
        {
            if (stop.distance >= distance)
                return stop;
        }
        return null;
    }

    private static DistanceColor? LastStopBelow(DistanceColor[] stops, float distance)
    {
        for (var i = stops.Length - 1; i >= 0; i--)
        {
            if (stops[i].distance < distance)
                return stops[i];
        }
        return null;
    }

    // Writes the value with two decimals and reads it back, which rounds it to hundredths; on the stack.
    private static float RoundToHundredths(float value)
    {
        Span<char> text = stackalloc char[32];
        if (!value.TryFormat(text, out var length, "0.00", CultureInfo.InvariantCulture))
            throw new FormatException($"The colour channel {value} cannot be written with two decimals.");
        return float.Parse(text[..length], NumberStyles.Float, CultureInfo.InvariantCulture);
    }
}
