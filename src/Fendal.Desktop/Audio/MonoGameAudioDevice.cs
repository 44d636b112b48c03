using Fendal.Engine;
using Fendal.Framework;
using Microsoft.Xna.Framework.Audio;

namespace Fendal.Desktop;

/// <summary>
/// Sound through MonoGame: each voice is a <see cref="SoundEffectInstance"/> of a <see cref="SoundEffect"/> made
/// from the clip's PCM. A clip's effect is made once and shared by its voices (a coin sound plays several times a
/// second, and each effect is a copy of the samples handed to the output); a voice starting past the clip's
/// beginning has one of its own. Without audio hardware (OpenAL cannot open a device) every voice
/// is silent, after one warning; a voice MonoGame refuses later is silent too. Nothing here throws at the game.
/// </summary>
internal sealed class MonoGameAudioDevice : IAudioDevice
{
    private readonly SilentAudioDevice _silent = new();
    private readonly List<MonoGameAudioVoice> _voices = [];

    // Bounded by the clips the sound service keeps; past it, a voice makes its own effect as before.
    private const int MaxSharedEffects = 64;
    private readonly Dictionary<AudioClip, SoundEffect> _effects = new(ReferenceEqualityComparer.Instance);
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

    /// <summary>The clips whose effect the voices share.</summary>
    internal int SharedEffectCount => _effects.Count;

    public IAudioVoice CreateVoice(AudioClip clip, float startSeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_available)
        {
            return _silent.CreateVoice(clip, startSeconds);
        }

        SoundEffect? ownEffect = null;
        try
        {
            var fromStart = !(float.IsFinite(startSeconds) && startSeconds > 0f);
            if (!fromStart || !_effects.TryGetValue(clip, out var effect))
            {
                var channels = clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono;
                effect = new SoundEffect(clip.ToPcm16Bytes(startSeconds), clip.SampleRate, channels);
                if (fromStart && _effects.Count < MaxSharedEffects)
                {
                    _effects.Add(clip, effect);
                }
                else
                {
                    ownEffect = effect;
                }
            }

            var voice = new MonoGameAudioVoice(this, clip, ownEffect, effect.CreateInstance());
            _voices.Add(voice);
            return voice;
        }
        catch (Exception ex)
        {
            ownEffect?.Dispose();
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

        foreach (var effect in _effects.Values)
        {
            try
            {
                effect.Dispose();
            }
            catch (Exception)
            {
                // The output is going away; there is nothing left to free.
            }
        }

        _effects.Clear();
        _silent.Dispose();
    }

    internal void Remove(MonoGameAudioVoice voice) => _voices.Remove(voice);
}
