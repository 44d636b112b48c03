namespace Fendal.Engine;

/// <summary>A voice of the <see cref="SilentAudioDevice"/>: its state, settings and play position, without output.</summary>
public sealed class SilentAudioVoice : IAudioVoice
{
    private readonly SilentAudioDevice m_Device;
    private readonly double m_StartSeconds;
    private float m_Volume = 1f;
    private float m_Pitch = 1f;
    private float m_Pan;

    internal SilentAudioVoice(SilentAudioDevice device, AudioClip clip, float startSeconds)
    {
        m_Device = device;
        Clip = clip;
        m_StartSeconds = float.IsFinite(startSeconds) ? Math.Clamp(startSeconds, 0.0, clip.LengthSeconds) : 0.0;
    }

    public AudioClip Clip { get; }

    public AudioVoiceState State { get; private set; }

    public float Volume
    {
        get => m_Volume;
        set => m_Volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : m_Volume;
    }

    public float Pitch
    {
        get => m_Pitch;
        set => m_Pitch = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : m_Pitch;
    }

    public float Pan
    {
        get => m_Pan;
        set => m_Pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : m_Pan;
    }

    public bool Loop { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public double Position { get; private set; }

    /// <summary>Times <see cref="Play"/> was called.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Times a looping voice went round.</summary>
    public int LoopCount { get; private set; }

    /// <summary>Device time of the last start, or null before the first.</summary>
    public double? StartedAt { get; private set; }

    /// <summary>Device time at which the voice last stopped, by <see cref="Stop"/> or by reaching its end.</summary>
    public double? EndedAt { get; private set; }

    /// <summary>Whether it stopped by itself at the end of a one-shot.</summary>
    public bool Finished { get; private set; }

    public bool IsDisposed { get; private set; }

    public void Play()
    {
        if (IsDisposed)
        {
            return;
        }

        Position = m_StartSeconds;
        State = AudioVoiceState.Playing;
        PlayCount++;
        StartedAt = m_Device.Time;
        EndedAt = null;
        Finished = false;
    }

    public void Pause()
    {
        if (State == AudioVoiceState.Playing)
        {
            State = AudioVoiceState.Paused;
        }
    }

    public void Resume()
    {
        if (State == AudioVoiceState.Paused)
        {
            State = AudioVoiceState.Playing;
        }
    }

    public void Stop() => End(finished: false);

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        Stop();
        IsDisposed = true;
        m_Device.Remove(this);
    }

    internal void Advance(float seconds)
    {
        if (State != AudioVoiceState.Playing)
        {
            return;
        }

        Position += seconds * m_Pitch;
        var length = Clip.LengthSeconds;
        if (Position < length)
        {
            return;
        }

        if (Loop && length > m_StartSeconds)
        {
            var span = length - m_StartSeconds;
            var rounds = (int)((Position - m_StartSeconds) / span);
            LoopCount += rounds;
            Position = m_StartSeconds + ((Position - m_StartSeconds) % span);
            return;
        }

        Position = length;
        End(finished: true);
    }

    private void End(bool finished)
    {
        if (State == AudioVoiceState.Stopped)
        {
            return;
        }

        State = AudioVoiceState.Stopped;
        EndedAt = m_Device.Time;
        Finished = finished;
    }
}
