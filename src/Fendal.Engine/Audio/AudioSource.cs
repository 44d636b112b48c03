namespace Fendal.Engine;

/// <summary>
/// A clip player that can sit on a scene object: it keeps its settings between plays and hands them to a
/// fresh voice of its device on every <see cref="Play"/>. Settings changed while playing apply at once.
/// </summary>
public sealed class AudioSource : Component, IDisposable
{
    private readonly IAudioDevice _device;
    private IAudioVoice? _voice;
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

    /// <summary>The clip to play; changing it stops what is playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (!ReferenceEquals(_clip, value))
            {
                Stop();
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
        Stop();
        if (_clip is null)
        {
            return;
        }

        _voice = _device.CreateVoice(_clip, Time);
        Apply();
        _voice.Play();
    }

    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.Resume();

    public void Stop()
    {
        var voice = _voice;
        _voice = null;
        if (voice is not null)
        {
            voice.Stop();
            voice.Dispose();
        }
    }

    public void Dispose() => Stop();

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
