using Fendal.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Fendal.Desktop;

/// <summary>
/// One voice on MonoGame: an instance of an effect that is either the device's shared one for the clip or the
/// voice's own (a start past the clip's beginning); dispose frees the instance and an effect of its own. A call
/// MonoGame refuses leaves the voice stopped rather than failing the frame.
/// </summary>
internal sealed class MonoGameAudioVoice : IAudioVoice
{
    private readonly MonoGameAudioDevice _device;
    private readonly SoundEffect? _ownEffect;
    private readonly SoundEffectInstance _instance;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;
    private bool _loop;
    private bool _broken;
    private bool _disposed;

    public MonoGameAudioVoice(MonoGameAudioDevice device, AudioClip clip, SoundEffect? ownEffect, SoundEffectInstance instance)
    {
        _device = device;
        Clip = clip;
        _ownEffect = ownEffect;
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
            Guard(static v => v._instance.Volume = v._volume);
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : _pitch;

            // MonoGame's pitch is in octaves, -1 to 1.
            Guard(static v => v._instance.Pitch = Math.Clamp(MathF.Log2(v._pitch), -1f, 1f));
        }
    }

    public float Pan
    {
        get => _pan;
        set
        {
            _pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : _pan;
            Guard(static v => v._instance.Pan = v._pan);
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
                Guard(static v => v._instance.IsLooped = v._loop);
            }
        }
    }

    public void Play() => Guard(static v =>
    {
        v._instance.Stop();
        v._instance.IsLooped = v._loop;
        v._instance.Play();
    });

    public void Pause() => Guard(static v => v._instance.Pause());

    public void Resume()
    {
        // MonoGame's Resume also starts a stopped instance; only a paused one may go on.
        if (State == AudioVoiceState.Paused)
        {
            Guard(static v => v._instance.Resume());
        }
    }

    public void Stop() => Guard(static v => v._instance.Stop());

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
            _ownEffect?.Dispose();
        }
        catch (Exception)
        {
            // The output is going away; there is nothing left to free.
        }
    }

    // Static callbacks: these run on every play and volume change, and a closure each time would be garbage.
    private void Guard(Action<MonoGameAudioVoice> action)
    {
        if (_broken || _disposed)
        {
            return;
        }

        try
        {
            action(this);
        }
        catch (Exception)
        {
            _broken = true;
        }
    }
}
