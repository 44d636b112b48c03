namespace Fendal.Engine;

/// <summary>
/// One animation of a value over a duration in game time, stepped by a <see cref="TweenRunner"/>. The start
/// value is taken on the first step, so a tween created after a jump starts from where the jump put the target.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private bool _started;

    protected Tween(float duration)
    {
        Duration = Math.Max(0f, duration);
    }

    public float Duration { get; }

    public float Elapsed { get; private set; }

    /// <summary>How long the tween plays in all, loops included; infinity for an endless loop.</summary>
    public virtual float TotalDuration => Duration;

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>What the tween animates, so that a runner can kill the tweens of one object.</summary>
    public virtual object? Target => null;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Adds a callback run once when the tween reaches its end (not when killed).</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and runs its callbacks.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Step(float.PositiveInfinity);
        }

        IsKilled = true;
    }

    /// <summary>Advances by <paramref name="elapseSeconds"/>; returns the time left over once the tween ended, else a negative value.</summary>
    public float Step(float elapseSeconds)
    {
        if (!IsActive)
        {
            return IsComplete ? Math.Max(0f, elapseSeconds) : -1f;
        }

        if (!_started)
        {
            _started = true;
            OnStart();
        }

        var leftOver = StepCore(elapseSeconds);
        if (leftOver >= 0f)
        {
            IsComplete = true;
            _onComplete?.Invoke();
        }

        return leftOver;
    }

    /// <summary>
    /// Winds the tween back to its start for another pass of a looping sequence; the start value taken on the
    /// first step is kept, so every pass plays the same path.
    /// </summary>
    internal void Rewind()
    {
        if (IsKilled)
        {
            return;
        }

        Elapsed = 0f;
        IsComplete = false;
        OnRewind();
        if (_started)
        {
            Apply(EaseCurves.Evaluate(Ease, 0f));
        }
    }

    /// <summary>Resets the tween's own pass state when it is wound back.</summary>
    protected virtual void OnRewind()
    {
    }

    /// <summary>Takes the start value from the target.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Advances the time and applies the eased value; returns the left-over time once at the end, else a negative value.</summary>
    protected virtual float StepCore(float elapseSeconds)
    {
        var remaining = Duration - Elapsed;
        var leftOver = -1f;
        if (elapseSeconds >= remaining)
        {
            leftOver = elapseSeconds - remaining;
            Elapsed = Duration;
        }
        else
        {
            Elapsed += Math.Max(0f, elapseSeconds);
        }

        Apply(EaseCurves.Evaluate(Ease, Duration <= 0f ? 1f : Elapsed / Duration));
        return leftOver;
    }

    /// <summary>Applies eased progress.</summary>
    protected abstract void Apply(float eased);
}
