using System.Numerics;

namespace Fendal.Engine;

/// <summary>Starts tweens on UI elements in a runner (each run has its own).</summary>
public static class RectTransformTweenExtensions
{
    public static AnchorPosTween DOAnchorPos(this RectTransform rect, Vector2 to, float duration, TweenRunner runner) =>
        runner.Add(new AnchorPosTween(rect, to, duration));
}
