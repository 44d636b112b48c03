using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// Moves a UI element's anchored position. With <see cref="SetLoops"/> it runs several passes, each from the start
/// value again (a restart loop); −1 passes repeat until the tween is killed.
/// </summary>
public sealed class AnchorPosTween : Tween
{
    private readonly RectTransform _rect;
    private Vector2 _from;
    private float _time;
    private int _pass;

    public AnchorPosTween(RectTransform rect, Vector2 to, float duration)
        : this(rect, to, duration, null)
    {
    }

    /// <summary>With an <paramref name="axis"/> only that coordinate moves; the other keeps what it has each step.</summary>
    public AnchorPosTween(RectTransform rect, Vector2 to, float duration, Axis? axis)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        _rect = rect;
        To = to;
        OnlyAxis = axis;
    }

    public Vector2 To { get; }

    /// <summary>The one axis moved, or null for both.</summary>
    public Axis? OnlyAxis { get; }

    public override float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>How many passes run: 1 by default, −1 for no end.</summary>
    public int Loops { get; private set; } = 1;

    public override object? Target => _rect;

    public AnchorPosTween SetLoops(int loops)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        return this;
    }

    protected override void OnStart() => _from = _rect.AnchoredPosition;

    protected override void OnRewind()
    {
        _time = 0f;
        _pass = 0;
    }

    protected override float StepCore(float elapseSeconds)
    {
        if (Loops == 1)
        {
            return base.StepCore(elapseSeconds);
        }

        if (float.IsPositiveInfinity(elapseSeconds))
        {
            // A kill with complete lands on the end rather than counting endless passes.
            Apply(1f);
            return 0f;
        }

        if (Duration <= 0f)
        {
            // A pass of no length cannot be repeated in time: it shows its end and, when endless, stays there.
            Apply(1f);
            return Loops < 0 ? -1f : Math.Max(0f, elapseSeconds);
        }

        _time += Math.Max(0f, elapseSeconds);
        while (_time >= Duration && (Loops < 0 || _pass < Loops - 1))
        {
            _time -= Duration;
            _pass++;
        }

        if (Loops > 0 && _time >= Duration)
        {
            Apply(1f);
            return _time - Duration;
        }

        Apply(EaseCurves.Evaluate(Ease, _time / Duration));
        return -1f;
    }

    protected override void Apply(float eased)
    {
        var value = Vector2.Lerp(_from, To, eased);
        var current = _rect.AnchoredPosition;
        _rect.AnchoredPosition = OnlyAxis switch
        {
            Axis.Horizontal => new Vector2(value.X, current.Y),
            Axis.Vertical => new Vector2(current.X, value.Y),
            _ => value,
        };
    }
}
