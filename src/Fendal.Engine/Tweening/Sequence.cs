namespace Fendal.Engine;

/// <summary>Tweens, pauses and callbacks played one after another; time left over by one step goes to the next.</summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> _steps = [];
    private int _current;

    public Sequence()
        : base(0f)
    {
        SetEase(Ease.Linear);
    }

    public int StepCount => _steps.Count;

    public Sequence Append(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        _steps.Add(tween);
        return this;
    }

    public Sequence AppendInterval(float seconds) => Append(new IntervalTween(seconds, null));

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Append(new IntervalTween(0f, callback));
    }

    protected override void Apply(float eased)
    {
    }

    /// <summary>Steps the current child with the whole frame time, carrying what is left to the next ones.</summary>
    protected override float StepCore(float elapseSeconds)
    {
        var time = elapseSeconds;
        while (_current < _steps.Count)
        {
            var left = _steps[_current].Step(time);
            if (left < 0f)
            {
                return -1f;
            }

            _current++;
            time = left;
        }

        return time;
    }

    private sealed class IntervalTween(float seconds, Action? callback) : Tween(seconds)
    {
        protected override void Apply(float eased)
        {
            if (eased >= 1f)
            {
                callback?.Invoke();
            }
        }
    }
}
