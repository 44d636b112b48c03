namespace Fendal.Engine;

/// <summary>Where a voice is in its playback.</summary>
public enum AudioVoiceState
{
    /// <summary>Not started, stopped, or a one-shot that reached its end.</summary>
    Stopped,

    Playing,

    Paused,
}
