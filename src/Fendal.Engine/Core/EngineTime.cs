namespace Fendal.Engine;

/// <summary>
/// The engine's clock, advanced once per frame by the host. Game time is real time multiplied by
/// <see cref="TimeScale"/>; timers, tweens and animations count game time.
/// </summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;

    /// <summary>Multiplier from real to game time; 0 pauses game time, negative values are refused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : _timeScale;
    }

    /// <summary>Game seconds since start.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames stepped since start.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Game seconds of the current frame.</summary>
    public float ElapseSeconds { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float RealElapseSeconds { get; private set; }

    /// <summary>Starts a frame that lasted <paramref name="realElapseSeconds"/> of real time.</summary>
    public void Advance(float realElapseSeconds)
    {
        if (!float.IsFinite(realElapseSeconds) || realElapseSeconds < 0f)
        {
            realElapseSeconds = 0f;
        }

        RealElapseSeconds = realElapseSeconds;
        ElapseSeconds = realElapseSeconds * _timeScale;
        RealTime += realElapseSeconds;
        GameTime += ElapseSeconds;
        FrameCount++;
    }
}
