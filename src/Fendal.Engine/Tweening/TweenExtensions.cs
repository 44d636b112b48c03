/*
 * Creates position and scale tweens and hands them to the given runner; nothing moves, and no
 * start value is read, until the runner steps them.
 */
using System.Numerics;

namespace Fendal.Engine;

/// <summary>Starts tweens on transforms in a runner (each run has its own).</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Earlier moves of the same transform are not killed; while both run, the one added last
    /// writes last.
    /// </summary>
    public static PositionTween DOMove(this Transform transform, Vector3 to, float duration, TweenRunner runner) =>
        runner.Add(new PositionTween(transform, to, duration));

    public static PositionTween DOLocalMove(this Transform transform, Vector3 to, float duration, TweenRunner runner) =>
        runner.Add(new PositionTween(transform, to, duration, local: true));

    public static ScaleTween DOScale(this Transform transform, Vector3 to, float duration, TweenRunner runner) =>
        runner.Add(new ScaleTween(transform, to, duration));

    /// <summary>
    /// Uses one number for all three axes: 0.5 targets (0.5, 0.5, 0.5).
    /// </summary>
    public static ScaleTween DOScale(this Transform transform, float to, float duration, TweenRunner runner) =>
        transform.DOScale(new Vector3(to, to, to), duration, runner);

    /// <summary>Kills the tweens of the transform.</summary>
    public static int DOKill(this Transform transform, TweenRunner runner, bool complete = false) =>
        runner.Kill(transform, complete);
}
