using System.Numerics;

namespace Deepcast.Balance.Play;

/// <summary>
/// What one frame of a simulated player was given: its length (1/60 s, or longer where the lab jumped over a
/// wait), the pointer in screen pixels and whether it was held down; <see cref="NewSitting"/> marks the first
/// frame of a sitting, played on a freshly built game; <see cref="At"/> is the server's clock during the frame.
/// </summary>
internal readonly record struct FrameInput(float Seconds, Vector2? Pointer, bool Down, bool NewSitting, DateTimeOffset At);
