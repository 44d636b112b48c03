/*
 * Checks the silent audio device, which plays nothing but keeps time, so the life of a voice can
 * be tested by calling Update with chosen steps. Two tests drive a voice directly; the third goes
 * through AudioSource and looks at the voice it holds.
 */
namespace Fendal.Engine.Tests;

public sealed class SilentAudioDeviceTests
{
    /// <summary>
    /// 100 samples at 100 per second on one channel last exactly one second.
    /// </summary>
    private static readonly AudioClip s_OneSecond = new("one", 100, 1, new short[100]);

    [Theory]
    [InlineData(1f, 10)]
    [InlineData(2f, 5)]
    [InlineData(0.5f, 20)]
    public void OneShot_EndsAfterItsLengthAtItsPitch(float pitch, int steps)
    {
        var device = new SilentAudioDevice();
        var voice = (SilentAudioVoice)device.CreateVoice(s_OneSecond);
        voice.Pitch = pitch;
        voice.Play();

        // Stops one step short of the end, so the voice must still play here and stop on the next
        // step. At pitch 2 each 0.1 s step covers 0.2 s of the clip, which makes 5 steps.
        for (var i = 1; i < steps; i++)
        {
            device.Update(0.1f);
        }

        Assert.Equal(AudioVoiceState.Playing, voice.State);
        device.Update(0.1f);
        Assert.Equal(AudioVoiceState.Stopped, voice.State);
        Assert.True(voice.Finished);
        Assert.Equal(steps * 0.1, voice.EndedAt!.Value, 4);
    }

    [Fact]
    public void Loop_GoesRound_PauseHoldsThePosition_StopEnds()
    {
        var device = new SilentAudioDevice();
        var voice = (SilentAudioVoice)device.CreateVoice(s_OneSecond, startSeconds: 0.5f);
        voice.Loop = true;
        voice.Play();

        device.Update(1.25f);
        // 0.5 + 1.25 = 1.75 passes the end once and leaves 0.75; LoopCount reads 2 in this second
        // round.
        Assert.Equal((AudioVoiceState.Playing, 2), (voice.State, voice.LoopCount));
        Assert.Equal(0.75, voice.Position, 4);

        voice.Pause();
        device.Update(3f);
        Assert.Equal(0.75, voice.Position, 4);
        voice.Resume();
        voice.Stop();

        Assert.Equal(AudioVoiceState.Stopped, voice.State);
        // Finished stays false because the voice was stopped before its end. EndedAt is on the
        // device's clock, which ran on through the pause: 1.25 + 3 = 4.25.
        Assert.False(voice.Finished);
        Assert.Equal(4.25, voice.EndedAt!.Value, 4);
    }

    [Fact]
    public void AudioSource_AppliesSettingsToItsVoice_RestartsItForTheSameClip_AndTakesAFreshOneFromAnotherStart()
    {
        var device = new SilentAudioDevice();
        var source = new AudioSource(device) { Clip = s_OneSecond, Volume = 0.4f, Loop = true, Pitch = 1.5f, PanStereo = -2f };
        source.Play();
        var first = (SilentAudioVoice)source.Voice!;
        // The pan of -2 is held to the limit of -1.
        Assert.Equal((0.4f, true, 1.5f, -1f), (first.Volume, first.Loop, first.Pitch, first.Pan));

        source.Mute = true;
        Assert.Equal(0f, first.Volume);
        source.Mute = false;
        source.Volume = 0.9f;
        Assert.Equal(0.9f, first.Volume);

        device.Update(0.5f);
        // With the same clip and start, Play rewinds the existing voice and counts a second play.
        source.Play();
        Assert.Same(first, Assert.Single(device.Voices));
        Assert.Equal((2, 0.0, 0.9f), (first.PlayCount, first.Position, first.Volume));

        source.Time = 0.25f;
        source.Play();
        // A changed start time needs a new voice, and the old one must be disposed so that the
        // device still holds just one.
        Assert.True(first.IsDisposed);
        Assert.Same(source.Voice, Assert.Single(device.Voices));
        Assert.Equal(0.25, ((SilentAudioVoice)source.Voice!).Position, 3);

        source.Clip = null;
        Assert.False(source.IsPlaying);
        Assert.Empty(device.Voices);
    }
}
