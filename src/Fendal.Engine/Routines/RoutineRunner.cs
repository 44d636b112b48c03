using System.Collections;

namespace Fendal.Engine;

/// <summary>
/// Frame-stepped routines: iterators advanced once per frame. A routine yields null to resume next frame, or a
/// <see cref="WaitForSeconds"/> to resume once that much game time has passed. A routine may stop itself or
/// every routine of its runner while it runs.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = [];
    private readonly List<Routine> _stepping = [];

    /// <summary>Raised when a routine throws; the routine ends, the others go on.</summary>
    public event Action<Exception>? Fault;

    public int Count => _routines.Count;

    /// <summary>The game time of the frame being stepped (of the last one between frames).</summary>
    public float ElapseSeconds { get; private set; }

    /// <summary>Starts a routine and runs it up to its first yield at once.</summary>
    public Routine Start(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Routine(routine);
        _routines.Add(handle);
        Step(handle);
        return handle;
    }

    public void Stop(Routine? routine)
    {
        if (routine is not null && _routines.Remove(routine))
        {
            routine.Stopped = true;
        }
    }

    public void StopAll()
    {
        foreach (var routine in _routines)
        {
            routine.Stopped = true;
        }

        _routines.Clear();
    }

    /// <summary>Advances every routine by one frame of <paramref name="elapseSeconds"/> game time.</summary>
    public void Update(float elapseSeconds)
    {
        ElapseSeconds = elapseSeconds;
        if (_routines.Count == 0)
        {
            return;
        }

        _stepping.Clear();
        _stepping.AddRange(_routines);
        foreach (var routine in _stepping)
        {
            if (routine.Stopped)
            {
                continue;
            }

            if (routine.WaitLeft > 0f)
            {
                routine.WaitLeft -= elapseSeconds;
                if (routine.WaitLeft > 0f)
                {
                    continue;
                }
            }

            Step(routine);
        }

        _stepping.Clear();
    }

    private void Step(Routine routine)
    {
        bool more;
        try
        {
            more = routine.Enumerator.MoveNext();
        }
        catch (Exception ex)
        {
            more = false;
            Fault?.Invoke(ex);
        }

        if (routine.Stopped)
        {
            return;
        }

        if (!more)
        {
            Stop(routine);
            return;
        }

        routine.WaitLeft = routine.Enumerator.Current is WaitForSeconds wait ? wait.Seconds : 0f;
    }
}
