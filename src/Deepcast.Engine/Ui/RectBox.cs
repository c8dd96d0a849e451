using System.Numerics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Ui;

/// <summary>
/// The layout rectangle of a UI object, placed inside its parent's rectangle. The anchors (0..1 of the
/// parent, per axis) say which part of the parent it follows: equal anchors pin it to one point, different
/// anchors stretch it with the parent. <see cref="SizeDelta"/> is added to the stretched size, so with equal
/// anchors it is the size. <see cref="Pivot"/> (0..1 of its own rectangle) is where its transform sits, and
/// what it turns and scales around. <see cref="AnchoredPosition"/> is the pivot's offset from the anchor
/// point; it is read from and written to the transform's local position, so tweens of the transform move
/// the rectangle, and it stays the same when the parent's rectangle changes size.
/// </summary>
public sealed class RectBox : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 followedReference;
    private Transform? followedParent;
    private bool following;

    /// <summary>The lower-left anchor, in parts of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => SetLayout(value, anchorMax, pivot);
    }

    /// <summary>The upper-right anchor, in parts of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => SetLayout(anchorMin, value, pivot);
    }

    /// <summary>Where the transform sits in this rectangle, (0, 0) lower left to (1, 1) upper right.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => SetLayout(anchorMin, anchorMax, value);
    }

    /// <summary>The size beyond what the anchors stretch; with equal anchors, the size.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size
    {
        get => SizeIn(ParentRect);
        set => sizeDelta = value - (anchorMax - anchorMin) * ParentRect.Size;
    }

    /// <summary>The pivot's offset from the anchor point in the parent's rectangle.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var local = Transform.LocalPosition;
            return new Vector2(local.X, local.Y) - AnchorReference();
        }
        set
        {
            var reference = AnchorReference();
            var z = Transform.LocalPosition.Z;
            Transform.LocalPosition = new Vector3(reference + value, z);
            Remember(reference);
        }
    }

    /// <summary>The rectangle in its own space: the pivot is at (0, 0).</summary>
    public UiRect LocalRect => LocalRectIn(ParentRect);

    /// <summary>The layout rectangle of the parent object; none at the top of a UI tree.</summary>
    public RectBox? ParentBox => Transform.Parent?.SceneObject.Box;

    /// <summary>The parent's rectangle in the parent's space; empty when there is no parent rectangle.</summary>
    public UiRect ParentRect => ParentBox?.LocalRect ?? default;

    /// <summary>Sets both anchors to <paramref name="min"/> and <paramref name="max"/>, keeping the anchored position.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) => SetLayout(min, max, pivot);

    /// <summary>Stretches over the whole parent: anchors (0, 0)–(1, 1), no extra size, centred.</summary>
    public void FillParent()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Writes the four world corners (lower left, upper left, upper right, lower right) into
    /// <paramref name="corners"/>.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var rect = LocalRect;
        corners[0] = new Vector3(rect.X, rect.Y, 0f);
        corners[1] = new Vector3(rect.X, rect.Y + rect.Height, 0f);
        corners[2] = new Vector3(rect.X + rect.Width, rect.Y + rect.Height, 0f);
        corners[3] = new Vector3(rect.X + rect.Width, rect.Y, 0f);
        WorldPoints.FromLocal(Transform, corners[..4]);
    }

    /// <summary>Whether a world point (its x and y) falls inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector3 worldPoint)
    {
        var scale = Transform.LossyScale;
        if (scale.X == 0f || scale.Y == 0f)
            return false;
        var local = Transform.WorldToLocal(worldPoint);
        return LocalRect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>
    /// Keeps the anchored position when the parent's rectangle changed since the last layout: the transform
    /// moves with its anchor point. A new parent starts a new baseline instead.
    /// </summary>
    internal void FollowParent(UiRect parentRect)
    {
        var reference = AnchorReference(parentRect);
        var parent = Transform.Parent;
        if (following && parent == followedParent && reference != followedReference)
        {
            var local = Transform.LocalPosition;
            var shift = reference - followedReference;
            Transform.LocalPosition = new Vector3(local.X + shift.X, local.Y + shift.Y, local.Z);
        }
        followedReference = reference;
        followedParent = parent;
        following = true;
    }

    /// <inheritdoc/>
    protected override void ResetToBuilt(Component built)
    {
        var rect = (RectBox)built;
        (anchorMin, anchorMax, pivot, sizeDelta) = (rect.anchorMin, rect.anchorMax, rect.pivot, rect.sizeDelta);
        // The prototype followed its own parent; this copy follows its own, from the same baseline.
        following = rect.following;
        followedReference = rect.followedReference;
        followedParent = rect.following ? Transform.Parent : null;
    }

    /// <summary>The rectangle in its own space inside a parent rectangle of <paramref name="parentRect"/>.</summary>
    internal UiRect LocalRectIn(UiRect parentRect)
    {
        var size = SizeIn(parentRect);
        return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    private Vector2 SizeIn(UiRect parentRect) => sizeDelta + (anchorMax - anchorMin) * parentRect.Size;

    private Vector2 AnchorReference() => AnchorReference(ParentRect);

    private Vector2 AnchorReference(UiRect parentRect) =>
        parentRect.Min + (anchorMin + (anchorMax - anchorMin) * pivot) * parentRect.Size;

    private void Remember(Vector2 reference)
    {
        followedReference = reference;
        followedParent = Transform.Parent;
        following = true;
    }

    /// <summary>Changes anchors and pivot, keeping the anchored position (nothing moves when nothing changes).</summary>
    private void SetLayout(Vector2 min, Vector2 max, Vector2 newPivot)
    {
        if (min == anchorMin && max == anchorMax && newPivot == pivot)
            return;
        if (AttachedObject is null)
        {
            (anchorMin, anchorMax, pivot) = (min, max, newPivot);
            return;
        }
        var position = AnchoredPosition;
        (anchorMin, anchorMax, pivot) = (min, max, newPivot);
        AnchoredPosition = position;
    }
}
