using System.Numerics;

namespace Fendal.Engine;

/// <summary>Starts tweens on UI elements in a runner (each run has its own).</summary>
public static class RectTransformTweenExtensions
{
    public static AnchorPosTween DOAnchorPos(this RectTransform rect, Vector2 to, float duration, TweenRunner runner) =>
        runner.Add(new AnchorPosTween(rect, to, duration));

    /// <summary>Moves only the anchored X; Y stays free for other tweens or layout.</summary>
    public static AnchorPosTween DOAnchorPosX(this RectTransform rect, float to, float duration, TweenRunner runner) =>
        runner.Add(CreateAnchorPosX(rect, to, duration));

    /// <summary>Moves only the anchored Y; X stays free for other tweens or layout.</summary>
    public static AnchorPosTween DOAnchorPosY(this RectTransform rect, float to, float duration, TweenRunner runner) =>
        runner.Add(CreateAnchorPosY(rect, to, duration));

    /// <summary>An X-only tween not yet in a runner, for a sequence track.</summary>
    public static AnchorPosTween CreateAnchorPosX(RectTransform rect, float to, float duration) =>
        new(rect, new Vector2(to, 0f), duration, Axis.Horizontal);

    /// <summary>A Y-only tween not yet in a runner, for a sequence track.</summary>
    public static AnchorPosTween CreateAnchorPosY(RectTransform rect, float to, float duration) =>
        new(rect, new Vector2(0f, to), duration, Axis.Vertical);
}
