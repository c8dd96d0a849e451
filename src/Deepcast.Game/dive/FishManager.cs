using System.Numerics;
using Deepcast.Engine;
using Deepcast.Game.Core;

namespace Deepcast.Game.Dive;

/// <summary>
/// The behaviour of one fish (the diamond pick-up included): it carries its kind's values, swims back and
/// forth across the screen in legs of random pace, and when the lure touches it, it sticks to the lure,
/// wiggles, and records its kind as discovered for the fish album.
/// </summary>
public sealed class FishManager : Component
{
    const float WiggleDuration = 0.35f;
    const float WiggleMinAngle = -100f;
    const float WiggleMaxAngle = -40f;
    const float LegEndDivisor = 1.75f;

    float step;
    float minStepDuration;
    float maxStepDuration;
    BigAmount money;
    BigAmount diamonds;
    float minDistance;
    float maxDistance;
    float chanceToShow;
    float backMoveDelay;
    bool isCatched;
    bool direction;
    float movementDuration;
    // The wiggle and the swim leg are timed like tweens but held by value: hundreds of fish start legs
    // all through a dive, and none of it allocates.
    GlideLeg fishRotation;
    GlideLeg fishMovement;
    BoxCollider2D? boxCollider;

    /// <summary>Raised every time the fish is hooked.</summary>
    public EventList OnBeingCatched { get; } = new();

    /// <summary>The kind id this fish belongs to; the template sets it.</summary>
    public string Id { get; internal set; } = "";

    /// <summary>Whether a hooked fish wiggles; true unless the template says otherwise.</summary>
    public bool RotateOnCatch { get; set; } = true;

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
    protected override void OnCreated() => boxCollider = SceneObject.GetComponent<BoxCollider2D>();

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
        fishMovement.Stop();
        fishRotation.Stop();
        if (boxCollider is not null)
            boxCollider.Enabled = false;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        long frame = Scene.FrameCount;
        float deltaTime = Scene.Clock.DeltaTime;
        if (fishMovement.IsLive)
        {
            var position = Transform.Position;
            var x = new Vector4(position.X, 0f, 0f, 0f);
            if (fishMovement.Advance(ref x, deltaTime, frame, out bool legDone))
                Transform.Position = position with { X = x.X };
            if (legDone)
                Move(backMoveDelay);
        }
        if (fishRotation.IsLive)
        {
            var turn = new Vector4(Transform.LocalEulerAngles, 0f);
            if (fishRotation.Advance(ref turn, deltaTime, frame, out bool wiggleDone))
                Transform.LocalEulerAngles = new Vector3(turn.X, turn.Y, turn.Z);
            if (wiggleDone)
                PlayRotation();
        }
    }

    // The hooked fish is moved after the frame's moves (its own swim leg and the lure's steering), so that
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
        if (LureManager.Instance!.CatchedFishes < GameManager.Instance!.Hook)
        {
            FollowLure(other.SceneObject);
            Scene.Store.SetInt(Id, 1);
        }
    }

    void Move(float delay)
    {
        if (step <= 0f)
            return;
        var position = Transform.Position;
        direction = position.X > 0f;
        movementDuration = Scene.Random.Range(minStepDuration, maxStepDuration);
        Transform.LocalEulerAngles = new Vector3(0f, direction ? 0f : 180f, 0f);
        float legEnd = DivingManager.Instance!.CameraSizeOnFishing / LegEndDivisor;
        float targetX = direction ? -legEnd : legEnd;
        // A negative pace or wait from the settings would stop the fish for good; it swims at once instead.
        float legTime = Math.Max(0f, movementDuration * MathF.Abs(targetX - position.X));
        fishMovement = new GlideLeg(new Vector4(targetX, 0f, 0f, 0f), legTime, Math.Max(0f, delay), Ease.Linear, Scene.FrameCount);
    }

    void Move(SceneObject objectToFollow)
    {
        if (!isCatched)
            return;
        Followed = objectToFollow;
        PlayRotation();
    }

    void PlayRotation()
    {
        if (fishRotation.IsLive || !RotateOnCatch)
            return;
        var angles = Transform.LocalEulerAngles;
        float z = Scene.Random.Range(WiggleMinAngle, WiggleMaxAngle);
        fishRotation = new GlideLeg(new Vector4(angles.X, angles.Y, z, 0f), WiggleDuration, 0f, Ease.OutQuad, Scene.FrameCount, shortestTurn: true);
    }
}
