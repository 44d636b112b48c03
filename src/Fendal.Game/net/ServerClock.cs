using System.Globalization;

namespace Fendal;

/// <summary>
/// One run's calendar clock: the server's time as UTC+8 wall time, advanced by the real time elapsed since start.
/// Until the server has answered "time", the device clock stands in. <see cref="GMTimeUtils"/> reads it.
/// </summary>
public sealed class ServerClock
{
    private const long EpochTicks = 621355968000000000L;
    private const long TicksPerSecond = 10_000_000L;

    private readonly TimeProvider m_Time;
    private readonly Func<double>? m_RealTime;
    private readonly long m_RealTimeOrigin;
    private bool m_Initialized;
    private long mStartTime;
    private long mNetTime;
    private double m_CheckTimeSinceStart;
    private long m_LastAskMillis = long.MinValue;

    /// <summary>A clock on the device clock <paramref name="time"/> and the engine's real time since start in seconds.</summary>
    public ServerClock(TimeProvider time, Func<double>? realTimeSinceStart = null)
    {
        ArgumentNullException.ThrowIfNull(time);
        m_Time = time;
        m_RealTime = realTimeSinceStart;
        m_RealTimeOrigin = time.GetTimestamp();
    }

    /// <summary>Whether the server's time is known.</summary>
    public bool IsNetTime { get; private set; }

    /// <summary>Whether a "time" request has been started this run.</summary>
    public bool NetTimeRequested { get; private set; }

    /// <summary>The clock: server time (device time until the server answers) as UTC+8 wall time.</summary>
    public DateTime CurrentNetTime
    {
        get
        {
            EnsureInitialized();
            long baseTicks;
            if (IsNetTime)
            {
                baseTicks = mNetTime;
            }
            else
            {
                AskAgain();
                baseTicks = mStartTime;
            }

            var elapsed = (long)Math.Round((RealTimeSinceStart() - m_CheckTimeSinceStart) * TicksPerSecond);
            return GMTimeUtils.GetDateTime(0L).AddTicks(baseTicks + elapsed);
        }
    }

    /// <summary>The device's own local time, for the few places that fall back to it.</summary>
    public DateTime DeviceLocalTime => DateTime.SpecifyKind(m_Time.GetLocalNow().DateTime, DateTimeKind.Unspecified);

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC of the device clock at start, advanced by real time.</summary>
    public long CurrentTimeMillis()
    {
        EnsureInitialized();
        return (mStartTime / 10000) + (long)((RealTimeSinceStart() - m_CheckTimeSinceStart) * 1000.0);
    }

    /// <summary>Takes the server's seconds since 1970 as the time at start.</summary>
    public void SetNetTime(long netTime)
    {
        EnsureInitialized();
        mNetTime = netTime * TicksPerSecond;
        IsNetTime = true;
    }

    /// <summary>Asks the server for its time; at most one request is pending at a time.</summary>
    public void CheckNetTime()
    {
        EnsureInitialized();
        NetTimeRequested = true;
        m_LastAskMillis = CurrentTimeMillis();
        CommandHandler.Instance.AddCommand(new NetData(Constant.NetKey.Command_Time, null, OnNetTime));
    }

    /// <summary>Takes the device base again and forgets the server time.</summary>
    public void CheckNowTime()
    {
        IsNetTime = false;
        mStartTime = m_Time.GetUtcNow().UtcTicks - EpochTicks;
        m_CheckTimeSinceStart = RealTimeSinceStart();
    }

    private void EnsureInitialized()
    {
        if (m_Initialized)
        {
            return;
        }

        m_Initialized = true;
        mNetTime = 0;
        CheckNowTime();
    }

    // In double: a float of seconds since start loses milliseconds within hours and whole seconds within weeks.
    private double RealTimeSinceStart() =>
        m_RealTime?.Invoke() ?? m_Time.GetElapsedTime(m_RealTimeOrigin).TotalSeconds;

    // Without a server every read of the clock would ask again at once; one ask per time-out span is enough.
    private void AskAgain()
    {
        if (CommandService.Instance.IsPending(Constant.NetKey.Command_Time)
            || (m_LastAskMillis != long.MinValue && CurrentTimeMillis() - m_LastAskMillis <= CommandService.TIMEOUT))
        {
            return;
        }

        CheckNetTime();
    }

    private void OnNetTime(CallBackStatus status, object? data)
    {
        if (status == CallBackStatus.CALL_SUCCESS
            && data is NetStringValue answer
            && long.TryParse(answer.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds))
        {
            SetNetTime(seconds);
        }
    }
}
