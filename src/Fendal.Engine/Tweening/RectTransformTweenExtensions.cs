using System.Numerics;

namespace Fendal.Engine;

/// <summary>Starts tweens on UI elements in a runner (by default the shared one).</summary>
public static class RectTransformTweenExtensions
{
    public static AnchorPosTween DOAnchorPos(this RectTransform rect, Vector2 to, float duration, TweenRunner? runner = null) =>
        (runner ?? TweenRunner.Shared).Add(new AnchorPosTween(rect, to, duration));
}
