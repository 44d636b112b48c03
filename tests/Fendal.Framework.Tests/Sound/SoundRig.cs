using Fendal.Engine;
using Fendal.TestUtils;

namespace Fendal.Framework.Tests;

/// <summary>A sound component on in-memory assets and a silent device, stepped by hand.</summary>
internal sealed class SoundRig
{
    public SoundRig(FakeAssetSource? source = null)
    {
        Source = source ?? new FakeAssetSource();
        Resource = new ResourceComponent(Source, Queue);
        Sound = new SoundComponent(Resource, Device);
    }

    public MainThreadQueue Queue { get; } = new();

    public FakeAssetSource Source { get; }

    public ResourceComponent Resource { get; }

    public SilentAudioDevice Device { get; } = new();

    public SoundComponent Sound { get; }

    public SoundRig WithClip(string assetName, double seconds)
    {
        Source.Add(assetName, WavBytes.Seconds(seconds));
        return this;
    }

    /// <summary>Asks for a sound and waits until its load has answered.</summary>
    public int Play(string assetName, string group, PlaySoundParams? playSoundParams = null)
    {
        var serialId = Sound.PlaySound(assetName, group, 0, playSoundParams);
        Settle(serialId);
        return serialId;
    }

    public void Settle(int serialId) => Pump.Until(Queue, () => !Sound.IsLoadingSound(serialId), $"sound {serialId} loaded");

    /// <summary>Steps the sound component by whole frames of real time.</summary>
    public void Step(float seconds, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Sound.Update(seconds, seconds);
        }
    }

    public SilentAudioVoice VoiceOf(string assetName) => Assert.Single(Device.Voices, v => v.Clip.Name == assetName);
}
