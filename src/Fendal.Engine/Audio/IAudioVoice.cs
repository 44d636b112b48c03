namespace Fendal.Engine;

/// <summary>
/// One playing instance of a clip on an audio device. Setters take effect at once, also while playing;
/// out-of-range values are clamped, never refused.
/// </summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }

    AudioVoiceState State { get; }

    /// <summary>Linear gain in [0, 1].</summary>
    float Volume { get; set; }

    /// <summary>Playback speed: 1 is the recorded pitch; clamped to [0.5, 2], one octave either way.</summary>
    float Pitch { get; set; }

    /// <summary>Stereo position in [-1, 1]: -1 left, 0 centre, 1 right.</summary>
    float Pan { get; set; }

    /// <summary>Whether playback starts again at the end; set it before <see cref="Play"/>.</summary>
    bool Loop { get; set; }

    /// <summary>Starts from the beginning (or the start offset the voice was created with).</summary>
    void Play();

    void Pause();

    void Resume();

    void Stop();
}
