using System.Numerics;

namespace Fendal.Engine;

/// <summary>Starts tweens on transforms in a runner (by default the shared one).</summary>
public static class TweenExtensions
{
    public static PositionTween DOMove(this Transform transform, Vector3 to, float duration, TweenRunner? runner = null) =>
        (runner ?? TweenRunner.Shared).Add(new PositionTween(transform, to, duration));

    public static PositionTween DOLocalMove(this Transform transform, Vector3 to, float duration, TweenRunner? runner = null) =>
        (runner ?? TweenRunner.Shared).Add(new PositionTween(transform, to, duration, local: true));

    public static ScaleTween DOScale(this Transform transform, Vector3 to, float duration, TweenRunner? runner = null) =>
        (runner ?? TweenRunner.Shared).Add(new ScaleTween(transform, to, duration));

    public static ScaleTween DOScale(this Transform transform, float to, float duration, TweenRunner? runner = null) =>
        transform.DOScale(new Vector3(to, to, to), duration, runner);

    /// <summary>Kills the tweens of the transform.</summary>
    public static int DOKill(this Transform transform, bool complete = false, TweenRunner? runner = null) =>
        (runner ?? TweenRunner.Shared).Kill(transform, complete);
}
