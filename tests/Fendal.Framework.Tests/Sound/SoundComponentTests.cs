/*
 * Drives the sound component through SoundRig, which joins a fake asset source, a work queue and
 * an audio device whose voices can be inspected. PlaySound returns a serial id at once, while the
 * sound counts as loading until the queue delivers its clip; only then does it take one of its
 * group's agents and a voice. Time moves only when a test steps it, so clip ends and fades fall on
 * known frames. The tests follow that path: volume, replacement in a full group, stopping during a
 * load, failed loads and replay of a kept clip.
 */
using Fendal.Engine;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Framework.Tests;

public sealed class SoundComponentTests
{
    [Fact]
    public void PlayingSound_FollowsGroupVolumeAndMute_AsTheyChange()
    {
        var rig = new SoundRig().WithClip("s/a.wav", 10);
        rig.Sound.AddSoundGroup("Sound", 2);
        var group = rig.Sound.GetSoundGroup("Sound")!;
        group.Volume = 0.5f;

        var id = rig.Play("s/a.wav", "Sound", new PlaySoundParams { VolumeInSoundGroup = 0.8f });
        var voice = rig.VoiceOf("s/a.wav");

        Assert.True(rig.Sound.IsPlayingSound(id));
        Assert.Equal(AudioVoiceState.Playing, voice.State);
        // A voice plays at group volume times its own: 0.5 × 0.8 = 0.4. The last argument compares
        // to five decimals, since the float product is not exact.
        Assert.Equal(0.4f, voice.Volume, 5);

        group.Mute = true;
        Assert.Equal(0f, voice.Volume);
        // A volume set during mute must not be heard, but it has to be remembered: after unmuting,
        // the voice goes to 1 × 0.8 = 0.8 and not back to 0.4.
        group.Volume = 1f;
        Assert.Equal(0f, voice.Volume);
        group.Mute = false;
        Assert.Equal(0.8f, voice.Volume, 5);
        Assert.Equal(0.8f, rig.Sound.GetSoundVolume(id)!.Value, 5);
    }

    [Fact]
    public void SoundMutedInItsGroup_StaysSilent_AndParamsAreTakenAsAskedFor()
    {
        var rig = new SoundRig().WithClip("s/a.wav", 10);
        rig.Sound.AddSoundGroup("Sound", 1);
        var playSoundParams = new PlaySoundParams { MuteInSoundGroup = true, Loop = true, Pitch = 1.5f, PanStereo = 0.25f };

        var id = rig.Sound.PlaySound("s/a.wav", "Sound", 0, playSoundParams);
        // The request is still on its way when its params object changes. The voice must follow
        // the values given at the call, so callers may reuse the object straight away.
        playSoundParams.MuteInSoundGroup = false;
        playSoundParams.Loop = false;
        rig.Settle(id);

        var voice = rig.VoiceOf("s/a.wav");
        Assert.Equal((0f, true, 1.5f, 0.25f), (voice.Volume, voice.Loop, voice.Pitch, voice.Pan));
    }

    [Fact]
    public void OneShot_FreesItsAgentWhenItEnds()
    {
        var rig = new SoundRig().WithClip("s/short.wav", 0.1);
        rig.Sound.AddSoundGroup("Sound", 1);
        var id = rig.Play("s/short.wav", "Sound");
        var group = rig.Sound.GetSoundGroup("Sound")!;
        Assert.Equal(1, group.PlayingCount);

        // The clip lasts 0.1 s: after 0.05 s it still plays, and after 0.11 s it has ended and its
        // agent is free.
        rig.Step(0.05f);
        Assert.True(rig.Sound.IsPlayingSound(id));
        rig.Step(0.06f);

        Assert.False(rig.Sound.IsPlayingSound(id));
        Assert.Equal(0, group.PlayingCount);

        // The agent keeps its voice stopped, for the next play of that clip.
        Assert.Equal(AudioVoiceState.Stopped, Assert.Single(rig.Device.Voices).State);
        // The id has ended with its sound, so there is nothing left to stop and the result is
        // false.
        Assert.False(rig.Sound.StopSound(id));
    }

    /// <summary>
    /// The group holds priorities 5 and 1. A new sound at 0 is below both and is refused; at 1 it
    /// ties with the lowest and takes its place; at 9 it still replaces only the 1, never the 5.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "a.wav", "b.wav" })]
    [InlineData(1, new[] { "a.wav", "new.wav" })]
    [InlineData(9, new[] { "a.wav", "new.wav" })]
    public void FullGroup_ReplacesTheLowestPriority_UnlessTheNewSoundIsLower(int newPriority, string[] playing)
    {
        var rig = new SoundRig().WithClip("a.wav", 10).WithClip("b.wav", 10).WithClip("new.wav", 10);
        rig.Sound.AddSoundGroup("Sound", 2);
        var a = rig.Play("a.wav", "Sound", new PlaySoundParams { Priority = 5 });
        var b = rig.Play("b.wav", "Sound", new PlaySoundParams { Priority = 1 });

        var added = rig.Play("new.wav", "Sound", new PlaySoundParams { Priority = newPriority });

        // The names are sorted before the comparison because the test is about which voices play,
        // not in what order the device lists them.
        Assert.Equal(playing, rig.Device.PlayingVoices.Select(v => v.Clip.Name).Order(StringComparer.Ordinal));
        Assert.True(rig.Sound.IsPlayingSound(a));
        Assert.Equal(playing.Contains("b.wav"), rig.Sound.IsPlayingSound(b));
        Assert.Equal(playing.Contains("new.wav"), rig.Sound.IsPlayingSound(added));
    }

    [Fact]
    public void FullGroup_AmongEqualPriorities_ReplacesTheOldest()
    {
        var rig = new SoundRig().WithClip("first.wav", 10).WithClip("second.wav", 10).WithClip("third.wav", 10);
        rig.Sound.AddSoundGroup("Sound", 2);
        var first = rig.Play("first.wav", "Sound", new PlaySoundParams { Priority = 3 });
        // The second sound differs from the first only in age, so age alone must decide which of
        // them gives way to the third.
        rig.Play("second.wav", "Sound", new PlaySoundParams { Priority = 3 });

        rig.Play("third.wav", "Sound", new PlaySoundParams { Priority = 3 });

        Assert.False(rig.Sound.IsPlayingSound(first));
        Assert.Equal(["second.wav", "third.wav"], rig.Device.PlayingVoices.Select(v => v.Clip.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void FadeIn_RisesOverItsSeconds_AndFadeOutStopsAtTheEnd()
    {
        var rig = new SoundRig().WithClip("m.wav", 30);
        rig.Sound.AddSoundGroup("Music", 1);
        rig.Sound.GetSoundGroup("Music")!.Volume = 0.7f;
        var id = rig.Play("m.wav", "Music", new PlaySoundParams { Loop = true, FadeInSeconds = 1f });
        var voice = rig.VoiceOf("m.wav");

        Assert.Equal(0f, voice.Volume);
        rig.Step(0.1f, 5);
        // Half of the one-second fade has passed, so the voice stands at half of the group's 0.7.
        Assert.Equal(0.35f, voice.Volume, 3);
        // Six more steps reach 1.1 s, past the end of the fade, so the volume must stop at 0.7 and
        // rounding in the summed steps does not matter.
        rig.Step(0.1f, 6);
        Assert.Equal(0.7f, voice.Volume, 5);

        Assert.True(rig.Sound.StopSound(id, fadeOutSeconds: 0.5f));
        // Half of the 0.5 s fade-out leaves 0.35, and the sound still counts as playing. It stops,
        // and its voice with it, only when the second half has passed.
        rig.Step(0.25f);
        Assert.True(rig.Sound.IsPlayingSound(id));
        Assert.Equal(0.35f, voice.Volume, 3);
        rig.Step(0.25f);
        Assert.False(rig.Sound.IsPlayingSound(id));
        Assert.Equal(AudioVoiceState.Stopped, voice.State);
    }

    [Fact]
    public void PauseAndResume_HoldAndContinueTheSound()
    {
        var rig = new SoundRig().WithClip("s.wav", 1);
        rig.Sound.AddSoundGroup("Sound", 1);
        var id = rig.Play("s.wav", "Sound");
        var voice = rig.VoiceOf("s.wav");

        Assert.True(rig.Sound.PauseSound(id));
        // Two seconds pass on a one-second clip. The sound must not end while paused, and a paused
        // sound still counts as playing.
        rig.Step(0.5f, 4);
        Assert.True(rig.Sound.IsPlayingSound(id));
        Assert.Equal(AudioVoiceState.Paused, voice.State);

        Assert.True(rig.Sound.ResumeSound(id));
        // One second after resuming, the whole clip has been played, which shows that the paused
        // time was not counted.
        rig.Step(0.5f, 2);
        Assert.False(rig.Sound.IsPlayingSound(id));
        Assert.False(rig.Sound.PauseSound(id));
        Assert.False(rig.Sound.ResumeSound(12345));
    }

    [Fact]
    public void SoundsStoppedWhileLoading_AreDroppedWhenTheyArrive()
    {
        // Held reads keep the requests in the loading state until Release, so the stops below
        // surely come before the clips do.
        var source = new FakeAssetSource { HoldReads = true };
        var rig = new SoundRig(source).WithClip("one.wav", 1).WithClip("two.wav", 1).WithClip("three.wav", 1);
        rig.Sound.AddSoundGroup("Sound", 4);
        var one = rig.Sound.PlaySound("one.wav", "Sound");
        var two = rig.Sound.PlaySound("two.wav", "Sound");
        var three = rig.Sound.PlaySound("three.wav", "Sound");
        Assert.True(rig.Sound.IsLoadingSound(one));

        Assert.True(rig.Sound.StopSound(one));
        Assert.False(rig.Sound.IsLoadingSound(one));
        rig.Sound.StopAllLoadingSounds();
        // This asks for the same asset as the dropped third request, but after the stop. Stopping
        // must therefore go by request and not by asset name, or this one would be lost too.
        var four = rig.Sound.PlaySound("three.wav", "Sound");
        foreach (var name in new[] { "one.wav", "two.wav", "three.wav" })
        {
            source.Release(name);
        }

        rig.Settle(four);
        // Waiting for the fourth sound alone could end the test before the dropped requests are
        // answered, and a late one that wrongly played would go unseen.
        Pump.Until(rig.Queue, () => rig.Queue.PendingCount == 0 && rig.Resource.LoadingCount == 0, "every load answered");

        Assert.Equal(0, rig.Sound.LoadingSoundCount);
        Assert.False(rig.Sound.IsPlayingSound(two) || rig.Sound.IsPlayingSound(three));
        Assert.True(rig.Sound.IsPlayingSound(four));
        // One voice in all shows that the dropped sounds were not started and then stopped; they
        // never got a voice.
        Assert.Single(rig.Device.Voices);
    }

    [Fact]
    public void StopAllLoadedSounds_StopsEveryGroup()
    {
        var rig = new SoundRig().WithClip("m.wav", 5).WithClip("s.wav", 5);
        rig.Sound.AddSoundGroup("Music", 1);
        rig.Sound.AddSoundGroup("Sound", 1);
        rig.Play("m.wav", "Music", new PlaySoundParams { Loop = true });
        rig.Play("s.wav", "Sound");

        rig.Sound.StopAllLoadedSounds();

        Assert.All(rig.Device.Voices, v => Assert.Equal(AudioVoiceState.Stopped, v.State));
        Assert.All(rig.Sound.GetAllSoundGroups(), g => Assert.Equal(0, g.PlayingCount));
    }

    [Fact]
    public void UnknownGroup_GivesNoSerialId()
    {
        var rig = new SoundRig();
        using var log = new LogRecorder();

        // Zero stands for no sound: nothing was requested, so there is no id to stop or query
        // later.
        Assert.Equal(0, rig.Sound.PlaySound("x", "Nope"));
        Assert.True(log.Contains(LogLevel.Warning, "Sound group 'Nope' is not exist."));
    }

    /// <summary>
    /// Three ways to fail: the asset is absent (null bytes, so it is never added), its bytes cannot
    /// be decoded, or it loads as something other than an audio clip.
    /// </summary>
    public static TheoryData<string, byte[]?, string> LoadFailures() => new()
    {
        { "missing.wav", null, "Asset 'missing.wav' does not exist." },
        { "broken.wav", "RIFF....WAVEjunk"u8.ToArray(), "Can not decode asset 'broken.wav': 'broken.wav' has no 'fmt ' chunk" },
        { "data.bin", [1, 2, 3], "not an audio clip" },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void LoadFailure_LogsTheAssetAndTheMessage_AndPlaysNothing(string assetName, byte[]? bytes, string message)
    {
        var rig = new SoundRig();
        if (bytes is not null)
        {
            rig.Source.Add(assetName, bytes);
        }

        rig.Sound.AddSoundGroup("Sound", 2);
        using var log = new LogRecorder();

        var id = rig.Play(assetName, "Sound");

        // The failure comes only after PlaySound has returned, so the caller holds a valid id that
        // never starts playing.
        Assert.True(id > 0);
        Assert.False(rig.Sound.IsPlayingSound(id));
        Assert.Empty(rig.Device.Voices);
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.StartsWith($"Play sound '{assetName}' failure with error message '", warning, StringComparison.Ordinal);
        Assert.Contains(message, warning, StringComparison.Ordinal);
    }

    [Fact]
    public void FrameworkServices_ReadMp3KeysFromWavFiles_AndTheirFrameEndsOneShots()
    {
        // Declared first and so disposed last: the services are shut down before their data folder
        // is deleted.
        using var data = new TempFolder();
        var source = new FakeAssetSource().Add("Music/bgm.wav", WavBytes.Seconds(0.05));
        using var services = new FrameworkServices(new FrameworkOptions { DataFolder = data.Path, AssetSource = source });
        services.Sound.AddSoundGroup("Music", 1);

        // The source holds only "bgm.wav", so this succeeds only if the services look up the
        // ".mp3" key as a wav file.
        var id = services.Sound.PlaySound("Music/bgm.mp3", "Music");
        Pump.Until(services.Queue, () => !services.Sound.IsLoadingSound(id), "music loaded");

        Assert.IsType<SilentAudioDevice>(services.Sound.AudioDevice);
        Assert.True(services.Sound.IsPlayingSound(id));
        // One frame of 0.1 s outlasts the 0.05 s clip, so the silent device must keep time for
        // sounds to end and free their agents.
        services.Update(0.1f);
        Assert.False(services.Sound.IsPlayingSound(id));
    }

    /// <summary>
    /// A clip already read could start inside PlaySound, but callers rely on one order of events:
    /// the sound is loading first and can still be cancelled, then it arrives with the queue. The
    /// single read at the end shows that the clip was reused.
    /// </summary>
    [Fact]
    public void ASoundPlayedAgain_IsNotReadAgain_ButStillArrivesAtTheNextFrame_AndCanBeStoppedUntilThen()
    {
        var rig = new SoundRig().WithClip("s/a.wav", 0.2);
        rig.Sound.AddSoundGroup("Sound", 4);
        rig.Play("s/a.wav", "Sound");

        var again = rig.Sound.PlaySound("s/a.wav", "Sound", 0, null);
        Assert.True(rig.Sound.IsLoadingSound(again));
        var stopped = rig.Sound.PlaySound("s/a.wav", "Sound", 0, null);
        rig.Sound.StopSound(stopped);
        rig.Settle(again);

        Assert.True(rig.Sound.IsPlayingSound(again));
        Assert.False(rig.Sound.IsPlayingSound(stopped));
        Assert.Single(rig.Source.Reads, r => r == "s/a.wav");
    }

    [Fact]
    public void AKeptSoundPlayedOverAndOver_KeepsEachRequestsValues_AndAllocatesNothingOnceWarm()
    {
        var rig = new SoundRig().WithClip("s/coin.wav", 0.05);
        rig.Sound.AddSoundGroup("Sound", 2);
        rig.Play("s/coin.wav", "Sound");
        var low = new PlaySoundParams { Pitch = 0.5f };
        var high = new PlaySoundParams { Pitch = 2f };

        // Two requests on their way at once, then their objects changed: each plays with what it was asked for.
        var first = rig.Sound.PlaySound("s/coin.wav", "Sound", 0, low);
        var second = rig.Sound.PlaySound("s/coin.wav", "Sound", 0, high);
        low.Pitch = high.Pitch = 1f;
        rig.Queue.Drain();
        Assert.True(rig.Sound.IsPlayingSound(first) && rig.Sound.IsPlayingSound(second));
        Assert.Equal([0.5f, 2f], rig.Device.PlayingVoices.Select(v => v.Pitch).Order());

        // The clip lasts 0.05 s and a round 0.02 s, so a sound is still playing two rounds after
        // its own. With two agents, each new request then finds the group full, and the measured
        // rounds include replacing the oldest sound.
        void Round()
        {
            rig.Sound.PlaySound("s/coin.wav", "Sound", 0, high);
            rig.Queue.Drain();
            rig.Step(0.02f);
        }

        // The first rounds may allocate while pools and lists grow to their working size, so they
        // are left out of the measurement.
        for (var i = 0; i < 50; i++)
        {
            Round();
        }

        // The counter covers this thread only, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            Round();
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
