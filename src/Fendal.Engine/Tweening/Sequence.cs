namespace Fendal.Engine;

/// <summary>
/// Tweens, pauses and callbacks on a timeline: appended ones start where the timeline ends, inserted ones at a
/// given time, joined ones together with the last appended or inserted one. Time left over by one step goes to
/// the next. With <see cref="SetLoops"/> the whole timeline replays from its start.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Track> _tracks = [];
    private float _end;
    private float _lastStart;
    private float _time;
    private int _pass;

    public Sequence()
        : base(0f)
    {
        SetEase(Ease.Linear);
    }

    public int StepCount => _tracks.Count;

    /// <summary>How many passes run: 1 by default, −1 for no end.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>The length of one pass: where the last track ends.</summary>
    public float Span => _end;

    public override float TotalDuration => Loops < 0 ? float.PositiveInfinity : _end * Loops;

    public Sequence SetLoops(int loops)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        return this;
    }

    public Sequence Append(Tween tween) => Insert(_end, tween);

    /// <summary>Starts <paramref name="tween"/> at <paramref name="time"/> seconds from the start of the pass.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        var start = Math.Max(0f, time);
        var index = _tracks.Count;
        while (index > 0 && _tracks[index - 1].Start > start)
        {
            index--;
        }

        // Same start keeps the order of adding, so callbacks at one time run as written.
        _tracks.Insert(index, new Track(start, tween));
        _lastStart = start;
        var length = tween.TotalDuration;
        if (float.IsFinite(length))
        {
            _end = Math.Max(_end, start + length);
        }

        return this;
    }

    /// <summary>Starts <paramref name="tween"/> together with the last appended, inserted or joined one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    public Sequence AppendInterval(float seconds) => Append(new IntervalTween(seconds, null));

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Append(new IntervalTween(0f, callback));
    }

    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Insert(time, new IntervalTween(0f, callback));
    }

    protected override void Apply(float eased)
    {
    }

    protected override void OnRewind()
    {
        _time = 0f;
        _pass = 0;
        RewindTracks();
    }

    protected override float StepCore(float elapseSeconds)
    {
        if (float.IsPositiveInfinity(elapseSeconds))
        {
            // Completing (a kill with complete): end the pass under way instead of counting endless passes;
            // each track lands on its own end, endless ones too.
            _time = _end;
            foreach (var track in _tracks)
            {
                track.Tween.Step(float.PositiveInfinity);
            }

            return 0f;
        }

        _time += Math.Max(0f, elapseSeconds);
        while (true)
        {
            FeedTracks();
            var lastPass = Loops > 0 && _pass >= Loops - 1;
            if (_time < _end || lastPass || _end <= 0f)
            {
                break;
            }

            _time -= _end;
            _pass++;
            RewindTracks();
        }

        if (Loops < 0 || _time < _end)
        {
            return -1f;
        }

        // An endless track (a looping child) keeps the sequence alive after the others ended.
        foreach (var track in _tracks)
        {
            if (track.Tween.IsActive && !float.IsFinite(track.Tween.TotalDuration))
            {
                return -1f;
            }
        }

        return _time - _end;
    }

    /// <summary>Gives each started track the time it has not yet had, in the order of their start.</summary>
    private void FeedTracks()
    {
        var passTime = Math.Min(_time, Loops == 1 || _end <= 0f ? _time : _end);
        for (var i = 0; i < _tracks.Count; i++)
        {
            var track = _tracks[i];
            if (passTime < track.Start || !track.Tween.IsActive)
            {
                continue;
            }

            var local = passTime - track.Start;
            var delta = local - track.Fed;
            if (delta < 0f || (delta == 0f && track.Fed > 0f))
            {
                continue;
            }

            track.Fed = local;
            track.Tween.Step(delta);
        }
    }

    private void RewindTracks()
    {
        // Backwards, so a target moved by several tracks ends on the first track's start value.
        for (var i = _tracks.Count - 1; i >= 0; i--)
        {
            _tracks[i].Fed = 0f;
            _tracks[i].Tween.Rewind();
        }
    }

    private sealed class Track(float start, Tween tween)
    {
        public float Start { get; } = start;

        public Tween Tween { get; } = tween;

        public float Fed { get; set; }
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
