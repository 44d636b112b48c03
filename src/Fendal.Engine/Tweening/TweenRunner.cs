namespace Fendal.Engine;

/// <summary>
/// Steps live tweens once per frame in game time. Each run owns one and steps it in its frame.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> m_Tweens = [];
    private readonly List<Tween> m_Stepping = [];

    public int Count => m_Tweens.Count;

    /// <summary>Raised when a tween callback throws; the other tweens still step.</summary>
    public event Action<Exception>? Fault;

    public T Add<T>(T tween)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!m_Tweens.Contains(tween))
        {
            m_Tweens.Add(tween);
        }

        return tween;
    }

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var killed = 0;
        foreach (var tween in m_Tweens.ToArray())
        {
            if (ReferenceEquals(tween.Target, target) && tween.IsActive)
            {
                tween.Kill(complete);
                killed++;
            }
        }

        m_Tweens.RemoveAll(static t => !t.IsActive);
        return killed;
    }

    public void Clear()
    {
        foreach (var tween in m_Tweens)
        {
            tween.Kill();
        }

        m_Tweens.Clear();
    }

    public void Update(float elapseSeconds)
    {
        if (m_Tweens.Count == 0)
        {
            return;
        }

        m_Stepping.Clear();
        m_Stepping.AddRange(m_Tweens);
        foreach (var tween in m_Stepping)
        {
            try
            {
                tween.Step(elapseSeconds);
            }
            catch (Exception ex) when (Fault is not null)
            {
                tween.Kill();
                Fault(ex);
            }
        }

        m_Stepping.Clear();
        m_Tweens.RemoveAll(static t => !t.IsActive);
    }
}
