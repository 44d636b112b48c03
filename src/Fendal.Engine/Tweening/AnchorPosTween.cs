using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// Moves a UI element's anchored position. With <see cref="SetLoops"/> it runs several passes, each from the start
/// value again (a restart loop); −1 passes repeat until the tween is killed.
/// </summary>
public sealed class AnchorPosTween : Tween
{
    private readonly RectTransform m_Rect;
    private Vector2 m_From;
    private float m_Time;
    private int m_Pass;

    public AnchorPosTween(RectTransform rect, Vector2 to, float duration)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        m_Rect = rect;
        To = to;
    }

    public Vector2 To { get; }

    /// <summary>How many passes run: 1 by default, −1 for no end.</summary>
    public int Loops { get; private set; } = 1;

    public override object? Target => m_Rect;

    public AnchorPosTween SetLoops(int loops)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        return this;
    }

    protected override void OnStart() => m_From = m_Rect.AnchoredPosition;

    protected override float StepCore(float elapseSeconds)
    {
        if (Loops == 1)
        {
            return base.StepCore(elapseSeconds);
        }

        if (Duration <= 0f)
        {
            // A pass of no length cannot be repeated in time: it shows its end and, when endless, stays there.
            Apply(1f);
            return Loops < 0 ? -1f : Math.Max(0f, elapseSeconds);
        }

        m_Time += Math.Max(0f, elapseSeconds);
        while (m_Time >= Duration && (Loops < 0 || m_Pass < Loops - 1))
        {
            m_Time -= Duration;
            m_Pass++;
        }

        if (Loops > 0 && m_Time >= Duration)
        {
            Apply(1f);
            return m_Time - Duration;
        }

        Apply(EaseCurves.Evaluate(Ease, m_Time / Duration));
        return -1f;
    }

    protected override void Apply(float eased) => m_Rect.AnchoredPosition = Vector2.Lerp(m_From, To, eased);
}
