using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// One keyframe of an animator state at a time in seconds. Each property is optional: a property is animated
/// between the keys that set it. The ease applies to the segment that starts at this key.
/// </summary>
public sealed record AnimatorKey(
    float Time,
    Vector2? Position = null,
    Vector2? Scale = null,
    float? Rotation = null,
    float? Alpha = null,
    AnimatorEase Ease = AnimatorEase.Linear);
