using Fendal.Engine;

namespace Fendal.Game.Tests;

/// <summary>
/// The silent device, keeping a record of every start of a voice by clip name: a source replays its kept voice for
/// the same clip, so counting voices would miss repeats.
/// </summary>
internal sealed class PlayRecordingAudioDevice : IAudioDevice
{
    private readonly SilentAudioDevice m_Device = new();
    private readonly List<string> m_Plays = [];

    public bool IsAvailable => m_Device.IsAvailable;

    /// <summary>The clip name of every start, in order.</summary>
    public IReadOnlyList<string> Plays => m_Plays;

    /// <summary>How many times a clip whose name contains <paramref name="name"/> started.</summary>
    public int PlaysOf(string name) => m_Plays.Count(p => p.Contains(name, StringComparison.Ordinal));

    public IAudioVoice CreateVoice(AudioClip clip, float startSeconds = 0f) => new Voice(this, m_Device.CreateVoice(clip, startSeconds));

    public void Update(float realElapseSeconds) => m_Device.Update(realElapseSeconds);

    public void Dispose() => m_Device.Dispose();

    private sealed class Voice(PlayRecordingAudioDevice device, IAudioVoice inner) : IAudioVoice
    {
        public AudioClip Clip => inner.Clip;

        public AudioVoiceState State => inner.State;

        public float Volume { get => inner.Volume; set => inner.Volume = value; }

        public float Pitch { get => inner.Pitch; set => inner.Pitch = value; }

        public float Pan { get => inner.Pan; set => inner.Pan = value; }

        public bool Loop { get => inner.Loop; set => inner.Loop = value; }

        public void Play()
        {
            device.m_Plays.Add(inner.Clip.Name);
            inner.Play();
        }

        public void Pause() => inner.Pause();

        public void Resume() => inner.Resume();

        public void Stop() => inner.Stop();

        public void Dispose() => inner.Dispose();
    }
}
