namespace Fendal.Engine;

/// <summary>
/// One-shot and repeating timers. They count game time unless created with <c>realTime</c>, and fire
/// from <see cref="Update"/> on the main thread. A timer may be added or cancelled from inside a callback.
/// </summary>
public sealed class TimerService
{
    // A full board's labels (one per animal) end their one-shots together: keep room for all of them.
    private const int MaxFreeTimers = 4096;

    private readonly List<Timer> _timers = [];
    private readonly List<Timer> _added = [];

    // Ended timers are reused, since labels and effects start one-shots many times a second. An entry comes back
    // under a new id, so an old id never finds it; the stack is capped so one burst does not stay held.
    private readonly Stack<Timer> _free = new();
    private int _nextId;

    /// <summary>Raised when a timer callback throws; the timer service goes on.</summary>
    public event Action<Exception>? Fault;

    /// <summary>Timers that will still fire.</summary>
    public int Count
    {
        get
        {
            var count = 0;
            foreach (var t in _timers)
            {
                count += t.Cancelled ? 0 : 1;
            }

            foreach (var t in _added)
            {
                count += t.Cancelled ? 0 : 1;
            }

            return count;
        }
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delaySeconds"/>; returns the timer id.</summary>
    public int Once(float delaySeconds, Action callback, bool realTime = false) =>
        Add(delaySeconds, 0f, callback, realTime);

    /// <summary>
    /// Calls <paramref name="callback"/> every <paramref name="intervalSeconds"/>, first after
    /// <paramref name="firstDelaySeconds"/> (the interval when not given). A long frame fires it once, not in a burst.
    /// </summary>
    public int Repeat(float intervalSeconds, Action callback, float? firstDelaySeconds = null, bool realTime = false)
    {
        var interval = Math.Max(intervalSeconds, 1e-4f);
        return Add(firstDelaySeconds ?? interval, interval, callback, realTime);
    }

    /// <summary>Stops a timer; false when the id is unknown or the timer already ended.</summary>
    public bool Cancel(int timerId)
    {
        var timer = Find(timerId);
        if (timer is null || timer.Cancelled)
        {
            return false;
        }

        timer.Cancelled = true;
        return true;
    }

    /// <summary>True while the timer will still fire.</summary>
    public bool IsActive(int timerId) => Find(timerId) is { Cancelled: false };

    /// <summary>Stops every timer.</summary>
    public void CancelAll()
    {
        foreach (var timer in _timers)
        {
            timer.Cancelled = true;
        }

        foreach (var timer in _added)
        {
            timer.Cancelled = true;
        }
    }

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (_added.Count > 0)
        {
            _timers.AddRange(_added);
            _added.Clear();
        }

        // Index loop: callbacks may add timers (they land in m_Added) or cancel any timer.
        for (var i = 0; i < _timers.Count; i++)
        {
            var timer = _timers[i];
            if (timer.Cancelled)
            {
                continue;
            }

            timer.Remaining -= timer.RealTime ? realElapseSeconds : elapseSeconds;
            if (timer.Remaining > 0f)
            {
                continue;
            }

            if (timer.Interval > 0f)
            {
                timer.Remaining += timer.Interval;
                if (timer.Remaining <= 0f)
                {
                    timer.Remaining = timer.Interval;
                }
            }
            else
            {
                timer.Cancelled = true;
            }

            try
            {
                timer.Callback();
            }
            catch (Exception ex)
            {
                Fault?.Invoke(ex);
            }
        }

        RemoveEnded();
    }

    private void RemoveEnded()
    {
        var kept = 0;
        for (var i = 0; i < _timers.Count; i++)
        {
            var timer = _timers[i];
            if (!timer.Cancelled)
            {
                _timers[kept++] = timer;
            }
            else if (_free.Count < MaxFreeTimers)
            {
                // The callback goes, so a reused entry keeps nothing of its last owner alive.
                timer.Callback = Timer.NoCallback;
                _free.Push(timer);
            }
        }

        _timers.RemoveRange(kept, _timers.Count - kept);
    }

    private Timer? Find(int timerId)
    {
        foreach (var timer in _timers)
        {
            if (timer.Id == timerId)
            {
                return timer;
            }
        }

        foreach (var timer in _added)
        {
            if (timer.Id == timerId)
            {
                return timer;
            }
        }

        return null;
    }

    private int Add(float delay, float interval, Action callback, bool realTime)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!_free.TryPop(out var timer))
        {
            timer = new Timer();
        }

        timer.Id = ++_nextId;
        timer.Remaining = float.IsFinite(delay) ? Math.Max(delay, 0f) : float.MaxValue;
        timer.Interval = interval;
        timer.Callback = callback;
        timer.RealTime = realTime;
        timer.Cancelled = false;

        // New timers start counting at the next update, so a zero delay fires one frame later, never re-entrantly.
        _added.Add(timer);
        return timer.Id;
    }

    private sealed class Timer
    {
        public static readonly Action NoCallback = static () => { };

        public int Id;
        public float Remaining;
        public float Interval;
        public Action Callback = NoCallback;
        public bool RealTime;
        public bool Cancelled;
    }
}
