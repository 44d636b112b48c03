namespace Fendal.Engine;

/// <summary>
/// Steps live tweens once per frame in game time. Each run owns one and steps it in its frame.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _stepping = [];

    public int Count => _tweens.Count;

    /// <summary>Raised when a tween callback throws; the other tweens still step.</summary>
    public event Action<Exception>? Fault;

    public T Add<T>(T tween)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!_tweens.Contains(tween))
        {
            _tweens.Add(tween);
        }

        return tween;
    }

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var killed = 0;
        foreach (var tween in _tweens.ToArray())
        {
            if (ReferenceEquals(tween.Target, target) && tween.IsActive)
            {
                tween.Kill(complete);
                killed++;
            }
        }

        _tweens.RemoveAll(static t => !t.IsActive);
        return killed;
    }

    public void Clear()
    {
        foreach (var tween in _tweens)
        {
            tween.Kill();
        }

        _tweens.Clear();
    }

    public void Update(float elapseSeconds)
    {
        if (_tweens.Count == 0)
        {
            return;
        }

        _stepping.Clear();
        _stepping.AddRange(_tweens);
        foreach (var tween in _stepping)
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

        _stepping.Clear();
        _tweens.RemoveAll(static t => !t.IsActive);
    }
}
