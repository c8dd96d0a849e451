using System.Numerics;
using Deepcast.Engine;

namespace Deepcast.Game.Dive;

/// <summary>
/// A value eased toward goals that keep changing, moved exactly as starting a new tween toward each goal
/// (and leaving the earlier ones to finish) would move it. The latest move writes last each frame, from the
/// value the move before it had written when it started; older moves are always overwritten, so only those
/// two are kept.
/// </summary>
internal struct OverlappingGlide
{
    GlideLeg previous;
    GlideLeg latest;

    /// <summary>Starts a move toward <paramref name="goal"/>; it first advances on the next frame.</summary>
    public void Push(Vector4 goal, float duration, Ease ease, long frame)
    {
        previous = latest;
        latest = new GlideLeg(goal, duration, 0f, ease, frame);
    }

    /// <summary>Advances the moves in the order they were started; false when none wrote.</summary>
    public bool Advance(ref Vector4 value, float deltaTime, long frame)
    {
        bool wrote = previous.Advance(ref value, deltaTime, frame, out _);
        wrote |= latest.Advance(ref value, deltaTime, frame, out _);
        return wrote;
    }

    /// <summary>Drops every move.</summary>
    public void Clear()
    {
        previous = default;
        latest = default;
    }
}
