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
    private readonly SilentAudioDevice _silent = new();
    private readonly List<MonoGameAudioVoice> _voices = [];
    private bool _available;
    private bool _warnedVoiceFailure;

    /// <summary>Opens the audio output; on a machine without one the device stays silent.</summary>
    public MonoGameAudioDevice()
    {
        try
        {
            // MonoGame opens OpenAL on first use; a short silent effect finds out whether that works.
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            using var instance = probe.CreateInstance();
            _available = true;
        }
        catch (Exception ex)
        {
            Log.Warning("No audio output could be opened, the game runs without sound: {0}", ex.Message);
        }
    }

    public bool IsAvailable => _available;

    public IAudioVoice CreateVoice(AudioClip clip, float startSeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_available)
        {
            return _silent.CreateVoice(clip, startSeconds);
        }

        SoundEffect? effect = null;
        try
        {
            var channels = clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono;
            effect = new SoundEffect(clip.ToPcm16Bytes(startSeconds), clip.SampleRate, channels);
            var voice = new MonoGameAudioVoice(this, clip, effect, effect.CreateInstance());
            _voices.Add(voice);
            return voice;
        }
        catch (Exception ex)
        {
            effect?.Dispose();
            if (ex is NoAudioHardwareException)
            {
                _available = false;
            }

            if (!_warnedVoiceFailure)
            {
                _warnedVoiceFailure = true;
                Log.Warning("Can not play sound '{0}' on the audio output, it stays silent: {1}", clip.Name, ex.Message);
            }

            return _silent.CreateVoice(clip, startSeconds);
        }
    }

    public void Update(float realElapseSeconds) => _silent.Update(realElapseSeconds);

    public void Dispose()
    {
        foreach (var voice in _voices.ToArray())
        {
            voice.Dispose();
        }

        _silent.Dispose();
    }

    internal void Remove(MonoGameAudioVoice voice) => _voices.Remove(voice);
}
