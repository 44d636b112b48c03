namespace Fendal.Engine;

/// <summary>Where a finger or the mouse button is in its press, as seen by one frame.</summary>
public enum PointerPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}
