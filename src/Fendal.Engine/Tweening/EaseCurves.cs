/*
 * Turns a tween's linear progress into eased progress, clamping the input first so that each curve
 * runs from 0 to 1.
 */
namespace Fendal.Engine;

/// <summary>Maps linear progress 0..1 onto an easing curve.</summary>
public static class EaseCurves
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f);
            case Ease.OutCubic:
                return 1f - MathF.Pow(1f - t, 3f);
            // Overshoots before settling: t = 0.5 gives about 1.088, so callers must accept
            // results above 1.
            case Ease.OutBack:
                const float C1 = 1.70158f;
                const float C3 = C1 + 1f;
                return 1f + (C3 * MathF.Pow(t - 1f, 3f)) + (C1 * MathF.Pow(t - 1f, 2f));
            default:
                return t;
        }
    }
}
