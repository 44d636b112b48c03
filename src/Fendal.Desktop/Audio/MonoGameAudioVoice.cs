using Fendal.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Fendal.Desktop;

/// <summary>
/// One voice on MonoGame. It owns its effect and instance and frees both on dispose. A call MonoGame refuses
/// leaves the voice stopped rather than failing the frame.
/// </summary>
internal sealed class MonoGameAudioVoice : IAudioVoice
{
    private readonly MonoGameAudioDevice m_Device;
    private readonly SoundEffect m_Effect;
    private readonly SoundEffectInstance m_Instance;
    private float m_Volume = 1f;
    private float m_Pitch = 1f;
    private float m_Pan;
    private bool m_Loop;
    private bool m_Broken;
    private bool m_Disposed;

    public MonoGameAudioVoice(MonoGameAudioDevice device, AudioClip clip, SoundEffect effect, SoundEffectInstance instance)
    {
        m_Device = device;
        Clip = clip;
        m_Effect = effect;
        m_Instance = instance;
    }

    public AudioClip Clip { get; }

    public AudioVoiceState State
    {
        get
        {
            if (m_Broken || m_Disposed)
            {
                return AudioVoiceState.Stopped;
            }

            try
            {
                return m_Instance.State switch
                {
                    SoundState.Playing => AudioVoiceState.Playing,
                    SoundState.Paused => AudioVoiceState.Paused,
                    _ => AudioVoiceState.Stopped,
                };
            }
            catch (Exception)
            {
                m_Broken = true;
                return AudioVoiceState.Stopped;
            }
        }
    }

    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : m_Volume;
            Guard(() => m_Instance.Volume = m_Volume);
        }
    }

    public float Pitch
    {
        get => m_Pitch;
        set
        {
            m_Pitch = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : m_Pitch;

            // MonoGame's pitch is in octaves, -1 to 1.
            Guard(() => m_Instance.Pitch = Math.Clamp(MathF.Log2(m_Pitch), -1f, 1f));
        }
    }

    public float Pan
    {
        get => m_Pan;
        set
        {
            m_Pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : m_Pan;
            Guard(() => m_Instance.Pan = m_Pan);
        }
    }

    public bool Loop
    {
        get => m_Loop;
        set
        {
            m_Loop = value;

            // Looping can only change while stopped; a playing voice takes it on its next play.
            if (State == AudioVoiceState.Stopped)
            {
                Guard(() => m_Instance.IsLooped = m_Loop);
            }
        }
    }

    public void Play() => Guard(() =>
    {
        m_Instance.Stop();
        m_Instance.IsLooped = m_Loop;
        m_Instance.Play();
    });

    public void Pause() => Guard(m_Instance.Pause);

    public void Resume()
    {
        // MonoGame's Resume also starts a stopped instance; only a paused one may go on.
        if (State == AudioVoiceState.Paused)
        {
            Guard(m_Instance.Resume);
        }
    }

    public void Stop() => Guard(() => m_Instance.Stop());

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        m_Device.Remove(this);
        try
        {
            m_Instance.Stop();
            m_Instance.Dispose();
            m_Effect.Dispose();
        }
        catch (Exception)
        {
            // The output is going away; there is nothing left to free.
        }
    }

    private void Guard(Action action)
    {
        if (m_Broken || m_Disposed)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception)
        {
            m_Broken = true;
        }
    }
}
