namespace Fendal.Engine;

/// <summary>
/// The host's sound output. The engine hands it decoded clips and drives voices; a device never throws
/// for a clip or a voice it cannot play, it gives a voice that stays silent instead.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when sound cannot be heard on this device (the silent one, or no audio hardware).</summary>
    bool IsAvailable { get; }

    /// <summary>
    /// Creates a stopped voice for a clip. <paramref name="startSeconds"/> skips the start of the clip;
    /// a looping voice then loops the rest.
    /// </summary>
    IAudioVoice CreateVoice(AudioClip clip, float startSeconds = 0f);

    /// <summary>Called once per frame on the main thread with the real seconds of the frame.</summary>
    void Update(float realElapseSeconds);
}
