using System.Numerics;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Tweens;

/// <summary>
/// The scene's tweens: creates them and advances the playing ones in the tween step of every frame.
/// Paused tweens leave the list until resumed, so a paused tween nobody holds costs nothing.
/// Tweens whose target object is destroyed are dropped. A tween that is over goes back to a pool of its
/// value type and serves a later tween, so starting tweens frame after frame allocates nothing once warm.
/// </summary>
public sealed class TweenRunner
{
    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Color, Color, float, Color> LerpColor = Color.LerpUnclamped;
    private static readonly Func<Vector3, Vector3, Vector3> ShortestTurn = static (from, to) => from + new Vector3(
        Angles.DeltaAngle(from.X, to.X), Angles.DeltaAngle(from.Y, to.Y), Angles.DeltaAngle(from.Z, to.Z));
    private static readonly Func<float> NoValue = static () => 0f;
    private static readonly Action<float> IgnoreValue = static _ => { };

    private readonly Scene scene;
    private readonly List<TweenInstance> playing = [];
    private readonly Stack<ValueTween<float>> floats = new();
    private readonly Stack<ValueTween<Vector2>> vector2s = new();
    private readonly Stack<ValueTween<Vector3>> vector3s = new();
    private readonly Stack<ValueTween<Color>> colors = new();

    internal TweenRunner(Scene scene) => this.scene = scene;

    /// <summary>How many tweens are listed to advance (playing, or paused since the last tween step).</summary>
    public int Count => playing.Count;

    internal long FrameCount => scene.FrameCount;

    internal Log Log => scene.Log;

    public Tween To(object? target, Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Start(floats, target, getter, setter, ValueAccess<float>.Plain, endValue, duration, LerpFloat);

    public Tween To(object? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Start(vector2s, target, getter, setter, ValueAccess<Vector2>.Plain, endValue, duration, LerpVector2);

    public Tween To(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Start(vector3s, target, getter, setter, ValueAccess<Vector3>.Plain, endValue, duration, LerpVector3);

    public Tween To(object? target, Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Start(colors, target, getter, setter, ValueAccess<Color>.Plain, endValue, duration, LerpColor);

    /// <summary>Euler angles in degrees toward <paramref name="endValue"/> by the shortest turn on each axis.</summary>
    public Tween ToAngles(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Start(vector3s, target, getter, setter, ValueAccess<Vector3>.Plain, endValue, duration, LerpVector3, ShortestTurn);

    /// <summary>
    /// A value of <paramref name="target"/>, read and written by a getter and setter given the target: with
    /// static lambdas (<c>To(group, static g =&gt; g.Alpha, static (g, a) =&gt; g.Alpha = a, 1f, 0.2f)</c>)
    /// starting the tween makes nothing.
    /// </summary>
    public Tween To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter, float endValue, float duration)
        where TTarget : class =>
        Through(floats, target, getter, setter, endValue, duration, LerpFloat);

    /// <inheritdoc cref="To{TTarget}(TTarget, Func{TTarget, float}, Action{TTarget, float}, float, float)"/>
    public Tween To<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter, Vector2 endValue, float duration)
        where TTarget : class =>
        Through(vector2s, target, getter, setter, endValue, duration, LerpVector2);

    /// <inheritdoc cref="To{TTarget}(TTarget, Func{TTarget, float}, Action{TTarget, float}, float, float)"/>
    public Tween To<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, Vector3 endValue, float duration)
        where TTarget : class =>
        Through(vector3s, target, getter, setter, endValue, duration, LerpVector3);

    /// <inheritdoc cref="To{TTarget}(TTarget, Func{TTarget, float}, Action{TTarget, float}, float, float)"/>
    public Tween To<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, Color endValue, float duration)
        where TTarget : class =>
        Through(colors, target, getter, setter, endValue, duration, LerpColor);

    /// <summary>Euler angles of <paramref name="target"/> in degrees toward <paramref name="endValue"/> by the shortest turn on each axis.</summary>
    public Tween ToAngles<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, Vector3 endValue, float duration)
        where TTarget : class =>
        Through(vector3s, target, getter, setter, endValue, duration, LerpVector3, ShortestTurn);

    /// <summary>The world x of <paramref name="transform"/>, its y and z left as they are at each step.</summary>
    public Tween MoveX(Transform transform, float x, float duration) =>
        To(transform, static t => t.Position.X, static (t, value) => t.Position = t.Position with { X = value }, x, duration);

    /// <summary>The world y of <paramref name="transform"/>, its x and z left as they are at each step.</summary>
    public Tween MoveY(Transform transform, float y, float duration) =>
        To(transform, static t => t.Position.Y, static (t, value) => t.Position = t.Position with { Y = value }, y, duration);

    /// <summary>
    /// The x of <paramref name="transform"/> in its parent's space, its y and z left as they are at each step:
    /// for a move that should keep its place when the parent moves or rescales on the way (a control on a
    /// screen canvas, whose world is the window's pixels).
    /// </summary>
    public Tween MoveLocalX(Transform transform, float x, float duration) =>
        To(transform, static t => t.LocalPosition.X, static (t, value) => t.LocalPosition = t.LocalPosition with { X = value }, x, duration);

    /// <summary>A tween that animates nothing: a pause with the callbacks of a tween.</summary>
    public Tween Wait(object? target, float duration) =>
        Start(floats, target, NoValue, IgnoreValue, ValueAccess<float>.Plain, 0f, duration, LerpFloat);

    /// <summary>Pauses every tween whose target is the object, its transform or one of its components.</summary>
    public void PauseAll(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var tween in playing)
        {
            if (Targets(tween.Target, obj))
                tween.Pause();
        }
    }

    /// <summary>Kills every listed tween whose target is the object, its transform or one of its components.</summary>
    public void KillAll(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var tween in playing)
        {
            if (Targets(tween.Target, obj))
                tween.Kill();
        }
    }

    internal void Relist(TweenInstance tween)
    {
        if (tween.IsListed)
            return;
        tween.IsListed = true;
        playing.Add(tween);
    }

    internal void Step(long frame, float deltaTime, bool paused)
    {
        // Callbacks may start or resume tweens: those join the end of the list and wait for the next step.
        // Nothing leaves the list before the sweep below, so the first entries stay where they are.
        var listed = playing.Count;
        for (var i = 0; i < listed; i++)
        {
            var tween = playing[i];
            if (tween.CreatedFrame >= frame || !tween.IsPlaying)
                continue;
            // A paused scene's tweens wait where they are, but for those of objects that run while paused.
            if (paused && ObjectOf(tween.Target) is not { RunsWhilePausedInHierarchy: true })
                continue;
            if (IsTargetGone(tween))
                tween.Kill();
            else
                tween.Advance(deltaTime);
        }
        // Paused tweens leave the list and wait for a resume; tweens that are over go back to their pool.
        playing.RemoveAll(static t =>
        {
            if (t.IsPlaying)
                return false;
            t.IsListed = false;
            if (t.IsOver)
                t.Recycle();
            return true;
        });
    }

    private Tween Through<TTarget, T>(Stack<ValueTween<T>> pool, TTarget target, Func<TTarget, T> getter, Action<TTarget, T> setter,
        T endValue, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? adjustEnd = null) where TTarget : class
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(pool, target, getter, setter, ValueAccess<T>.Through<TTarget>(), endValue, duration, lerp, adjustEnd);
    }

    private Tween Start<T>(Stack<ValueTween<T>> pool, object? target, Delegate getter, Delegate setter, ValueAccess<T> access,
        T endValue, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? adjustEnd = null)
    {
        TweenInstance.CheckDuration(duration);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (!pool.TryPop(out var tween))
            tween = new ValueTween<T>(this, pool);
        tween.Begin(target, getter, setter, access, endValue, duration, lerp, adjustEnd);
        playing.Add(tween);
        return new Tween(tween);
    }

    /// <summary>The scene object a target is, or belongs to; none for other targets.</summary>
    internal static SceneObject? ObjectOf(object? target) => target switch
    {
        SceneObject o => o,
        Transform t => t.SceneObject,
        Component c => c.AttachedObject,
        _ => null,
    };

    private static bool Targets(object? target, SceneObject obj) => ObjectOf(target) == obj;

    /// <summary>The target is destroyed, or its object is a kept copy of a template handed out again since.</summary>
    private static bool IsTargetGone(TweenInstance tween)
    {
        if (tween.Target is Component { Stage: LifeStage.Destroyed })
            return true;
        return ObjectOf(tween.Target) is { } obj && (obj.IsDestroyed || obj.Life != tween.TargetLife);
    }
}
