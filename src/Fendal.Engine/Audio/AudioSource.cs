namespace Fendal.Engine;

/// <summary>
/// A clip player that can sit on a scene object: it keeps its settings between plays and hands them to a voice
/// of its device on every <see cref="Play"/>. Settings changed while playing apply at once. Playing the same clip
/// from the same point again starts its voice over instead of making a new one: a coin sound plays several times a
/// second on a big board.
/// </summary>
public sealed class AudioSource : Component, IDisposable
{
    private readonly IAudioDevice _device;
    private IAudioVoice? _voice;
    private float _voiceStart;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _panStereo;
    private bool _loop;
    private bool _mute;

    public AudioSource(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        _device = device;
    }

    /// <summary>The clip to play; changing it stops what is playing and lets its voice go.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (!ReferenceEquals(_clip, value))
            {
                ReleaseVoice();
                _clip = value;
            }
        }
    }

    /// <summary>Importance among sources, kept for whoever chooses what to cut; playback ignores it.</summary>
    public int Priority { get; set; }

    /// <summary>Where the next <see cref="Play"/> starts, in seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>How much the source is placed in the world; the 2D output plays every source flat.</summary>
    public float SpatialBlend { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
            Apply();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Apply();
        }
    }

    /// <summary>Playback speed, 1 for the recorded pitch.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? value : _pitch;
            Apply();
        }
    }

    public float PanStereo
    {
        get => _panStereo;
        set
        {
            _panStereo = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : _panStereo;
            Apply();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            Apply();
        }
    }

    public bool IsPlaying => _voice?.State == AudioVoiceState.Playing;

    public bool IsPaused => _voice?.State == AudioVoiceState.Paused;

    /// <summary>The voice of the current play, if any (for diagnostics and tests).</summary>
    public IAudioVoice? Voice => _voice;

    /// <summary>Plays the clip from <see cref="Time"/>; without a clip it does nothing.</summary>
    public void Play()
    {
        if (_voice is { } voice && _clip is not null && ReferenceEquals(voice.Clip, _clip) && _voiceStart.Equals(Time))
        {
            voice.Stop();
            Apply();
            voice.Play();
            return;
        }

        ReleaseVoice();
        if (_clip is null)
        {
            return;
        }

        _voice = _device.CreateVoice(_clip, Time);
        _voiceStart = Time;
        Apply();
        _voice.Play();
    }

    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.Resume();

    /// <summary>Stops what plays; the voice is kept stopped for the next play of the same clip.</summary>
    public void Stop() => _voice?.Stop();

    public void Dispose() => ReleaseVoice();

    private void ReleaseVoice()
    {
        var voice = _voice;
        _voice = null;
        if (voice is not null)
        {
            voice.Stop();
            voice.Dispose();
        }
    }

    private void Apply()
    {
        if (_voice is null)
        {
            return;
        }

        _voice.Volume = _mute ? 0f : _volume;
        _voice.Pitch = _pitch;
        _voice.Pan = _panStereo;
        _voice.Loop = _loop;
    }
}
