using Fendal.Engine;
using Fendal.Framework;
using Microsoft.Xna.Framework.Audio;

namespace Fendal.Desktop;

/// <summary>
/// Sound through MonoGame: each voice is a <see cref="SoundEffect"/> made from the clip's PCM and one
/// <see cref="SoundEffectInstance"/> of it. Without audio hardware (OpenAL cannot open a device) every voice
/// is silent, after one warning; a voice MonoGame refuses later is silent too. Nothing here throws at the game.
/// </summary>
internal sealed class MonoGameAudioDevice : IAudioDevice
{
    private readonly SilentAudioDevice m_Silent = new();
    private readonly List<MonoGameAudioVoice> m_Voices = [];
    private bool m_Available;
    private bool m_WarnedVoiceFailure;

    /// <summary>Opens the audio output; on a machine without one the device stays silent.</summary>
    public MonoGameAudioDevice()
    {
        try
        {
            // MonoGame opens OpenAL on first use; a short silent effect finds out whether that works.
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            using var instance = probe.CreateInstance();
            m_Available = true;
        }
        catch (Exception ex)
        {
            Log.Warning("No audio output could be opened, the game runs without sound: {0}", ex.Message);
        }
    }

    public bool IsAvailable => m_Available;

    public IAudioVoice CreateVoice(AudioClip clip, float startSeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!m_Available)
        {
            return m_Silent.CreateVoice(clip, startSeconds);
        }

        SoundEffect? effect = null;
        try
        {
            var channels = clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono;
            effect = new SoundEffect(clip.ToPcm16Bytes(startSeconds), clip.SampleRate, channels);
            var voice = new MonoGameAudioVoice(this, clip, effect, effect.CreateInstance());
            m_Voices.Add(voice);
            return voice;
        }
        catch (Exception ex)
        {
            effect?.Dispose();
            if (ex is NoAudioHardwareException)
            {
                m_Available = false;
            }

            if (!m_WarnedVoiceFailure)
            {
                m_WarnedVoiceFailure = true;
                Log.Warning("Can not play sound '{0}' on the audio output, it stays silent: {1}", clip.Name, ex.Message);
            }

            return m_Silent.CreateVoice(clip, startSeconds);
        }
    }

    public void Update(float realElapseSeconds) => m_Silent.Update(realElapseSeconds);

    public void Dispose()
    {
        foreach (var voice in m_Voices.ToArray())
        {
            voice.Dispose();
        }

        m_Silent.Dispose();
    }

    internal void Remove(MonoGameAudioVoice voice) => m_Voices.Remove(voice);
}
