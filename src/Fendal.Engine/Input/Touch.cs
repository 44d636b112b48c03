using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// One pointer as a frame sees it: its finger id (<see cref="InputState.MousePointerId"/> for the mouse), where it
/// is in screen pixels (from the lower-left corner, y up), how far it moved since the last frame and its phase.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, PointerPhase Phase);
