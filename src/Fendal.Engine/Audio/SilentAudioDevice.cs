namespace Fendal.Engine;

/// <summary>
/// A device that plays nothing but keeps time: voices run at their pitch and one-shots stop at the end
/// of their clip, so headless runs and tests see what plays, how loud and when it ends.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<SilentAudioVoice> _voices = [];

    public bool IsAvailable => false;

    /// <summary>Real seconds this device has been updated for.</summary>
    public double Time { get; private set; }

    /// <summary>Every voice created and not yet disposed, oldest first.</summary>
    public IReadOnlyList<SilentAudioVoice> Voices => _voices;

    /// <summary>The voices now playing (paused ones excluded).</summary>
    public IEnumerable<SilentAudioVoice> PlayingVoices => _voices.Where(static v => v.State == AudioVoiceState.Playing);

    public IAudioVoice CreateVoice(AudioClip clip, float startSeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new SilentAudioVoice(this, clip, startSeconds);
        _voices.Add(voice);
        return voice;
    }

    public void Update(float realElapseSeconds)
    {
        if (!float.IsFinite(realElapseSeconds) || realElapseSeconds <= 0f)
        {
            return;
        }

        Time += realElapseSeconds;
        foreach (var voice in _voices)
        {
            voice.Advance(realElapseSeconds);
        }
    }

    public void Dispose()
    {
        foreach (var voice in _voices.ToArray())
        {
            voice.Dispose();
        }
    }

    internal void Remove(SilentAudioVoice voice) => _voices.Remove(voice);
}
