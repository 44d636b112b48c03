using System.Numerics;

namespace Fendal.Engine;

/// <summary>Scales a UI canvas from its reference resolution to the screen.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 matches the width, 1 the height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; }
}
