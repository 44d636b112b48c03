namespace Fendal.Engine;

/// <summary>
/// Steps live tweens once per frame in game time. <see cref="Shared"/> is the game's runner; the host steps it
/// with the current scene, and a new scene (a new run) drops what the previous one left running.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> m_Tweens = [];
    private readonly List<Tween> m_Stepping = [];
    private object? m_Owner;

    public static TweenRunner Shared { get; } = new();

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

    /// <summary>Steps for a frame of <paramref name="owner"/>; a different owner than last time clears the runner first.</summary>
    public void Update(float elapseSeconds, object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!ReferenceEquals(owner, m_Owner))
        {
            Clear();
            m_Owner = owner;
        }

        Update(elapseSeconds);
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
