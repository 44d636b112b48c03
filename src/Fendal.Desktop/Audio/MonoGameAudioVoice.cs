using Fendal.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Fendal.Desktop;

/// <summary>
/// One voice on MonoGame. It owns its effect and instance and frees both on dispose. A call MonoGame refuses
/// leaves the voice stopped rather than failing the frame.
/// </summary>
internal sealed class MonoGameAudioVoice : IAudioVoice
{
    private readonly MonoGameAudioDevice _device;
    private readonly SoundEffect _effect;
    private readonly SoundEffectInstance _instance;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;
    private bool _loop;
    private bool _broken;
    private bool _disposed;

    public MonoGameAudioVoice(MonoGameAudioDevice device, AudioClip clip, SoundEffect effect, SoundEffectInstance instance)
    {
        _device = device;
        Clip = clip;
        _effect = effect;
        _instance = instance;
    }

    public AudioClip Clip { get; }

    public AudioVoiceState State
    {
        get
        {
            if (_broken || _disposed)
            {
                return AudioVoiceState.Stopped;
            }

            try
            {
                return _instance.State switch
                {
                    SoundState.Playing => AudioVoiceState.Playing,
                    SoundState.Paused => AudioVoiceState.Paused,
                    _ => AudioVoiceState.Stopped,
                };
            }
            catch (Exception)
            {
                _broken = true;
                return AudioVoiceState.Stopped;
            }
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
            Guard(() => _instance.Volume = _volume);
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : _pitch;

            // MonoGame's pitch is in octaves, -1 to 1.
            Guard(() => _instance.Pitch = Math.Clamp(MathF.Log2(_pitch), -1f, 1f));
        }
    }

    public float Pan
    {
        get => _pan;
        set
        {
            _pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : _pan;
            Guard(() => _instance.Pan = _pan);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;

            // Looping can only change while stopped; a playing voice takes it on its next play.
            if (State == AudioVoiceState.Stopped)
            {
                Guard(() => _instance.IsLooped = _loop);
            }
        }
    }

    public void Play() => Guard(() =>
    {
        _instance.Stop();
        _instance.IsLooped = _loop;
        _instance.Play();
    });

    public void Pause() => Guard(_instance.Pause);

    public void Resume()
    {
        // MonoGame's Resume also starts a stopped instance; only a paused one may go on.
        if (State == AudioVoiceState.Paused)
        {
            Guard(_instance.Resume);
        }
    }

    public void Stop() => Guard(() => _instance.Stop());

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _device.Remove(this);
        try
        {
            _instance.Stop();
            _instance.Dispose();
            _effect.Dispose();
        }
        catch (Exception)
        {
            // The output is going away; there is nothing left to free.
        }
    }

    private void Guard(Action action)
    {
        if (_broken || _disposed)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception)
        {
            _broken = true;
        }
    }
}
