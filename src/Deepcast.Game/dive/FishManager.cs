using System.Numerics;
using Deepcast.Engine.Events;
using Deepcast.Engine.Physics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tweens;
using Deepcast.Game.Core;

namespace Deepcast.Game.Dive;

/// <summary>
/// The behaviour of one fish (the diamond pick-up included): it carries its kind's values, swims back and
/// forth across the screen in legs of random pace, and when the lure touches it, it sticks to the lure,
/// wiggles, and records its kind as discovered for the fish album.
/// </summary>
public sealed class FishManager : Component
{
    private const float WiggleDuration = 0.35f;
    private const float WiggleMinAngle = -100f;
    private const float WiggleMaxAngle = -40f;
    private const float LegEndDivisor = 1.75f;

    private float step;
    private float minStepDuration;
    private float maxStepDuration;
    private BigAmount money;
    private BigAmount diamonds;
    private float minDistance;
    private float maxDistance;
    private float chanceToShow;
    private float backMoveDelay;
    private bool isCatched;
    private bool direction;
    private float movementDuration;
    private Tween fishRotation;
    private Tween fishMovement;
    private BoxCollider2D? boxCollider;

    /// <summary>Raised every time the fish is hooked.</summary>
    public EventList OnBeingCatched { get; } = new();

    /// <summary>The kind id this fish belongs to; the template sets it.</summary>
    public string id = "";

    /// <summary>The kind id this fish belongs to, as the template set it.</summary>
    public string Id => id;

    /// <summary>Whether a hooked fish wiggles; true unless the template says otherwise.</summary>
    public bool rotateOnCatch = true;

    /// <summary>What a hooked fish sticks to (the lure); none until hooked.</summary>
    public SceneObject? Followed { get; private set; }

    /// <summary>Swim switch: the fish swims only when it is above zero.</summary>
    public float Step { get => step; set => step = value; }

    /// <summary>Money this fish is worth.</summary>
    public BigAmount Money { get => money; set => money = value; }

    /// <summary>Diamonds this fish is worth.</summary>
    public BigAmount Diamonds { get => diamonds; set => diamonds = value; }

    /// <summary>Top of the kind's depth band.</summary>
    public float MinDistance { get => minDistance; set => minDistance = value; }

    /// <summary>Bottom of the kind's depth band.</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = value; }

    /// <summary>The kind's presence probability, carried along; the fish itself does not use it.</summary>
    public float ChanceToShow { get => chanceToShow; set => chanceToShow = value; }

    /// <summary>Lower bound of a leg's pace, seconds per world unit.</summary>
    public float MinStepDuration { get => minStepDuration; set => minStepDuration = value; }

    /// <summary>Upper bound of a leg's pace, seconds per world unit.</summary>
    public float MaxStepDuration { get => maxStepDuration; set => maxStepDuration = value; }

    /// <summary>Seconds the fish waits at the end of a leg before it turns back.</summary>
    public float BackMoveDelay { get => backMoveDelay; set => backMoveDelay = value; }

    /// <summary>Hooks this fish to <paramref name="lure"/>, if the fish is active; a hooked fish is hooked again.</summary>
    public void FollowLure(SceneObject lure)
    {
        if (!SceneObject.ActiveInHierarchy)
            return;
        isCatched = true;
        Move(lure);
        OnBeingCatched.Raise();
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        boxCollider = SceneObject.GetComponent<BoxCollider2D>();
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        boxCollider ??= SceneObject.GetComponent<BoxCollider2D>();
        if (boxCollider is not null)
            boxCollider.Enabled = true;
        Move(0f);
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        isCatched = false;
        // The swim leg and the wiggle are the tweens that run on the fish's transform.
        fishMovement.Pause();
        fishRotation.Pause();
        if (boxCollider is not null)
            boxCollider.Enabled = false;
    }

    // The hooked fish is moved after the frame's tweens (its own swim leg and the lure's steering), so that
    // it is drawn on the lure and not where its leg left it.
    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        if (isCatched && Followed is not null)
            Transform.Position = Followed.Transform.Position;
    }

    /// <inheritdoc/>
    protected override void OnTriggerEntered(BoxCollider2D other)
    {
        if (LureManager.Instance.CatchedFishesBefore(SceneObject) < GameManager.Instance.Hook)
        {
            FollowLure(other.SceneObject);
            Scene.Store.SetInt(Id, 1);
        }
    }

    private void Move(float delay)
    {
        // A leg left paused by a deactivation is never resumed; killing it hands its tween back to the runner.
        fishMovement.Kill();
        if (step <= 0f)
            return;
        var position = Transform.Position;
        direction = position.X > 0f;
        movementDuration = Scene.Random.Range(minStepDuration, maxStepDuration);
        Transform.LocalEulerAngles = new Vector3(0f, direction ? 0f : 180f, 0f);
        var legEnd = DivingManager.Instance.CameraSizeOnFishing / LegEndDivisor;
        var targetX = direction ? -legEnd : legEnd;
        // A negative pace or wait from the settings would stop the fish for good; it swims at once instead.
        var legTime = Math.Max(0f, movementDuration * MathF.Abs(targetX - position.X));
        // Hundreds of fish start legs and wiggles all through a dive: the callbacks are static lambdas given
        // the fish, so starting a leg makes nothing.
        fishMovement = Scene.Tweens.MoveX(Transform, targetX, legTime)
            .SetEase(Ease.Linear)
            .SetDelay(Math.Max(0f, delay))
            .OnComplete(this, static f => f.Move(f.backMoveDelay));
    }

    private void Move(SceneObject objectToFollow)
    {
        if (!isCatched)
            return;
        Followed = objectToFollow;
        PlayRotation();
    }

    private void PlayRotation()
    {
        if (fishRotation.IsPlaying || !rotateOnCatch)
            return;
        // A paused wiggle does not count as playing; it is never resumed, so it is killed and its tween reused.
        fishRotation.Kill();
        var angles = Transform.LocalEulerAngles;
        var z = Scene.Random.Range(WiggleMinAngle, WiggleMaxAngle);
        fishRotation = Scene.Tweens.ToAngles(Transform, static t => t.LocalEulerAngles, static (t, a) => t.LocalEulerAngles = a,
                new Vector3(angles.X, angles.Y, z), WiggleDuration)
            .OnComplete(this, static f => f.PlayRotation());
    }
}
