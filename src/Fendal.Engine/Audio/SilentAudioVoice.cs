namespace Fendal.Engine;

/// <summary>A voice of the <see cref="SilentAudioDevice"/>: its state, settings and play position, without output.</summary>
public sealed class SilentAudioVoice : IAudioVoice
{
    private readonly SilentAudioDevice _device;
    private readonly double _startSeconds;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;

    internal SilentAudioVoice(SilentAudioDevice device, AudioClip clip, float startSeconds)
    {
        _device = device;
        Clip = clip;
        _startSeconds = float.IsFinite(startSeconds) ? Math.Clamp(startSeconds, 0.0, clip.LengthSeconds) : 0.0;
    }

    public AudioClip Clip { get; }

    public AudioVoiceState State { get; private set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : _pitch;
    }

    public float Pan
    {
        get => _pan;
        set => _pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : _pan;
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

        Position = _startSeconds;
        State = AudioVoiceState.Playing;
        PlayCount++;
        StartedAt = _device.Time;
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
        _device.Remove(this);
    }

    internal void Advance(float seconds)
    {
        if (State != AudioVoiceState.Playing)
        {
            return;
        }

        Position += seconds * _pitch;
        var length = Clip.LengthSeconds;
        if (Position < length)
        {
            return;
        }

        if (Loop && length > _startSeconds)
        {
            var span = length - _startSeconds;
            var rounds = (int)((Position - _startSeconds) / span);
            LoopCount += rounds;
            Position = _startSeconds + ((Position - _startSeconds) % span);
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
        EndedAt = _device.Time;
        Finished = finished;
    }
}
