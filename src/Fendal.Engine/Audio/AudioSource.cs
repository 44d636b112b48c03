namespace Fendal.Engine;

/// <summary>
/// A clip player that can sit on a scene object: it keeps its settings between plays and hands them to a
/// fresh voice of its device on every <see cref="Play"/>. Settings changed while playing apply at once.
/// </summary>
public sealed class AudioSource : Component, IDisposable
{
    private readonly IAudioDevice m_Device;
    private IAudioVoice? m_Voice;
    private AudioClip? m_Clip;
    private float m_Volume = 1f;
    private float m_Pitch = 1f;
    private float m_PanStereo;
    private bool m_Loop;
    private bool m_Mute;

    public AudioSource(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        m_Device = device;
    }

    /// <summary>The clip to play; changing it stops what is playing.</summary>
    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            if (!ReferenceEquals(m_Clip, value))
            {
                Stop();
                m_Clip = value;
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
        get => m_Volume;
        set
        {
            m_Volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : m_Volume;
            Apply();
        }
    }

    public bool Mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            Apply();
        }
    }

    /// <summary>Playback speed, 1 for the recorded pitch.</summary>
    public float Pitch
    {
        get => m_Pitch;
        set
        {
            m_Pitch = float.IsFinite(value) ? value : m_Pitch;
            Apply();
        }
    }

    public float PanStereo
    {
        get => m_PanStereo;
        set
        {
            m_PanStereo = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : m_PanStereo;
            Apply();
        }
    }

    public bool Loop
    {
        get => m_Loop;
        set
        {
            m_Loop = value;
            Apply();
        }
    }

    public bool IsPlaying => m_Voice?.State == AudioVoiceState.Playing;

    public bool IsPaused => m_Voice?.State == AudioVoiceState.Paused;

    /// <summary>The voice of the current play, if any (for diagnostics and tests).</summary>
    public IAudioVoice? Voice => m_Voice;

    /// <summary>Plays the clip from <see cref="Time"/>; without a clip it does nothing.</summary>
    public void Play()
    {
        Stop();
        if (m_Clip is null)
        {
            return;
        }

        m_Voice = m_Device.CreateVoice(m_Clip, Time);
        Apply();
        m_Voice.Play();
    }

    public void Pause() => m_Voice?.Pause();

    public void UnPause() => m_Voice?.Resume();

    public void Stop()
    {
        var voice = m_Voice;
        m_Voice = null;
        if (voice is not null)
        {
            voice.Stop();
            voice.Dispose();
        }
    }

    public void Dispose() => Stop();

    private void Apply()
    {
        if (m_Voice is null)
        {
            return;
        }

        m_Voice.Volume = m_Mute ? 0f : m_Volume;
        m_Voice.Pitch = m_Pitch;
        m_Voice.Pan = m_PanStereo;
        m_Voice.Loop = m_Loop;
    }
}
