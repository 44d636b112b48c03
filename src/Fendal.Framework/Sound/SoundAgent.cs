using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>
/// One playback slot of a group. It owns an audio source and the volume sum of group, sound and fade;
/// a busy agent carries the serial id of its sound until the sound stops or ends.
/// </summary>
internal sealed class SoundAgent
{
    private readonly SoundGroup _group;
    private float _fade = 1f;
    private float _fadeFrom = 1f;
    private float _fadeTo = 1f;
    private float _fadeDuration;
    private float _fadeElapsed;
    private bool _stopAfterFade;

    public SoundAgent(SoundGroup group, IAudioDevice device)
    {
        _group = group;
        Source = new AudioSource(device);
    }

    public AudioSource Source { get; }

    /// <summary>Serial id of the sound in this slot; 0 when free.</summary>
    public int SerialId { get; private set; }

    public bool IsBusy => SerialId != 0;

    public int Priority { get; private set; }

    /// <summary>When the sound started, for choosing the oldest of equal priority.</summary>
    public long StartOrder { get; private set; }

    public string AssetName { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public bool MuteInSoundGroup { get; private set; }

    public float VolumeInSoundGroup { get; private set; } = 1f;

    /// <summary>The fade factor now applied, 1 when no fade runs.</summary>
    public float Fade => _fade;

    /// <summary>Group volume × volume in group × fade, or 0 when the group or the sound is muted.</summary>
    public float EffectiveVolume =>
        _group.Mute || MuteInSoundGroup ? 0f : _group.Volume * VolumeInSoundGroup * _fade;

    public void Play(int serialId, long startOrder, string assetName, AudioClip clip, PlaySoundParams playSoundParams, object? userData)
    {
        Reset();
        SerialId = serialId;
        StartOrder = startOrder;
        AssetName = assetName;
        UserData = userData;
        Priority = playSoundParams.Priority;
        MuteInSoundGroup = playSoundParams.MuteInSoundGroup;
        VolumeInSoundGroup = float.IsFinite(playSoundParams.VolumeInSoundGroup) ? Math.Clamp(playSoundParams.VolumeInSoundGroup, 0f, 1f) : 1f;
        if (playSoundParams.FadeInSeconds > 0f && float.IsFinite(playSoundParams.FadeInSeconds))
        {
            StartFade(0f, 1f, playSoundParams.FadeInSeconds, stopAfter: false);
        }

        var source = Source;
        source.Clip = clip;
        source.Priority = playSoundParams.Priority;
        source.Loop = playSoundParams.Loop;
        source.Pitch = playSoundParams.Pitch;
        source.PanStereo = playSoundParams.PanStereo;
        source.SpatialBlend = playSoundParams.SpatialBlend;
        source.Time = playSoundParams.Time;
        RefreshVolume();
        source.Play();
    }

    /// <summary>Stops at once, or fades out first; the slot stays taken until the fade ends.</summary>
    public void Stop(float fadeOutSeconds)
    {
        if (!IsBusy)
        {
            return;
        }

        if (fadeOutSeconds > 0f && float.IsFinite(fadeOutSeconds) && Source.IsPlaying)
        {
            StartFade(_fade, 0f, fadeOutSeconds, stopAfter: true);
            return;
        }

        Reset();
    }

    public void Pause() => Source.Pause();

    public void Resume() => Source.UnPause();

    public void RefreshVolume() => Source.Volume = EffectiveVolume;

    /// <summary>Steps the fade by real time; frees the slot when the sound has ended.</summary>
    public void Update(float realElapseSeconds)
    {
        if (!IsBusy)
        {
            return;
        }

        if (_fadeDuration > 0f && !Source.IsPaused)
        {
            _fadeElapsed += realElapseSeconds;
            var t = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
            _fade = _fadeFrom + ((_fadeTo - _fadeFrom) * t);
            if (t >= 1f)
            {
                _fadeDuration = 0f;
                if (_stopAfterFade)
                {
                    Reset();
                    return;
                }
            }

            RefreshVolume();
        }

        if (!Source.IsPlaying && !Source.IsPaused)
        {
            Reset();
        }
    }

    private void StartFade(float from, float to, float seconds, bool stopAfter)
    {
        _fade = from;
        _fadeFrom = from;
        _fadeTo = to;
        _fadeDuration = seconds;
        _fadeElapsed = 0f;
        _stopAfterFade = stopAfter;
        RefreshVolume();
    }

    private void Reset()
    {
        // The clip stays on the source: playing it again restarts the stopped voice instead of making one.
        Source.Stop();
        SerialId = 0;
        Priority = 0;
        AssetName = string.Empty;
        UserData = null;
        MuteInSoundGroup = false;
        VolumeInSoundGroup = 1f;
        _fade = 1f;
        _fadeFrom = 1f;
        _fadeTo = 1f;
        _fadeDuration = 0f;
        _fadeElapsed = 0f;
        _stopAfterFade = false;
    }
}
