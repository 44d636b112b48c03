using Fendal.Engine;

namespace Fendal.Desktop.Tests;

// MonoGame's sound system is one per process, as its windows are: it is not started beside a window.
[Collection(WindowCollection.Name)]
public sealed class MonoGameAudioDeviceTests
{
    [Fact]
    public void AClipPlayedOverAndOver_SharesOneEffect_AndALaterStartHasItsOwn()
    {
        // The test settings give OpenAL its null output on machines without a sound card; without OpenAL at all the
        // device is silent and only the fallback is checked.
        using var device = new MonoGameAudioDevice();
        var clip = new AudioClip("coin", 22050, 1, new short[2205]);

        for (var i = 0; i < 20; i++)
        {
            using var voice = device.CreateVoice(clip);
            voice.Volume = 0.5f;
            voice.Play();
            Assert.NotEqual(AudioVoiceState.Paused, voice.State);
            voice.Stop();
            Assert.Equal(AudioVoiceState.Stopped, voice.State);
        }

        using (var late = device.CreateVoice(clip, 0.05f))
        {
            late.Play();
            late.Stop();
        }

        Assert.Equal(device.IsAvailable ? 1 : 0, device.SharedEffectCount);
    }
}
