namespace Fendal.Engine;

/// <summary>How a keyframe segment moves from its key to the next.</summary>
public enum AnimatorEase
{
    Linear = 0,
    EaseIn = 1,
    EaseOut = 2,
    EaseInOut = 3,
    /// <summary>Holds the key's value until the next key.</summary>
    Step = 4,
}
