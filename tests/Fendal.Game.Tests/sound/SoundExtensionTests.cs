/*
 * Drives the sound extension methods through a SoundGame, which supplies small tables, silent WAV
 * files and a silent audio device. A play call returns a serial id while the clip is still
 * loading, so tests pass that id to Settle before looking at the voice. Settle leaves game time
 * still; only Frames moves it, which keeps fades and footstep waits exact. Expected volumes are
 * the group's 0.7 times the row's own volume.
 */
using Fendal.Engine;
using Fendal.Framework;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests;

public sealed class SoundExtensionTests
{
    [Fact]
    public void PlayMusic_OnAFreshInstall_LoopsInTheMusicGroupAtSevenTenths_WithAOneSecondFadeIn()
    {
        using var game = new SoundGame();

        var id = game.Sound.PlayMusic(1);
        game.Settle(id);
        var voice = game.VoiceOf(SoundGame.MusicKey);

        Assert.Equal(id, SoundExtension.MusicSerialId);
        Assert.True(voice.Loop);
        Assert.Equal(1, game.Sound.GetSoundGroup("Music")!.PlayingCount);
        // Settle steps no frame, so the fade is still at its start.
        Assert.Equal(0f, voice.Volume);
        // Thirty frames are half of the one-second fade, so the volume is half of 0.7. The next 31
        // go one frame past its end, where it must rest at 0.7.
        game.Game.Frames(30);
        Assert.Equal(0.35f, voice.Volume, 2);
        game.Game.Frames(31);
        Assert.Equal(0.7f, voice.Volume, 5);

        // Well past the two-second clip it still plays.
        game.Game.Frames(300);
        Assert.Equal(AudioVoiceState.Playing, voice.State);
        Assert.True(voice.LoopCount >= 2);
    }

    /// <summary>
    /// Playing music stops the current music first, even when the same row is asked for again, so
    /// the serial id changes while the voice is reused.
    /// </summary>
    [Fact]
    public void StopMusic_StopsAtOnce_AndPlayMusicReplacesTheMusicPlaying()
    {
        using var game = new SoundGame();
        var first = game.Sound.PlayMusic(1);
        game.Settle(first);
        var firstVoice = game.VoiceOf(SoundGame.MusicKey);

        var second = game.Sound.PlayMusic(1);
        game.Settle(second);
        Assert.NotEqual(first, second);
        Assert.False(game.Sound.IsPlayingSound(first!.Value));
        Assert.True(game.Sound.IsPlayingSound(second!.Value));

        // The same clip again: its voice starts over rather than a second one playing beside it.
        Assert.Same(firstVoice, Assert.Single(game.Device.PlayingVoices));
        Assert.Equal(2, firstVoice.PlayCount);

        game.Sound.StopMusic();
        Assert.Null(SoundExtension.MusicSerialId);
        Assert.False(game.Sound.IsPlayingSound(second.Value));
        Assert.Empty(game.Device.PlayingVoices);
        // With no music playing, a further stop must pass quietly.
        game.Sound.StopMusic();
    }

    [Fact]
    public void PlayMusic_OfAMissingRow_LogsTheWarning_AndStillStopsTheMusicPlaying()
    {
        using var game = new SoundGame();
        var id = game.Sound.PlayMusic(1);
        game.Settle(id);

        // The old music is stopped even though row 99 does not exist, so a failed request ends in
        // silence with the stored id cleared.
        Assert.Null(game.Sound.PlayMusic(99));

        Assert.True(game.Game.Log.Contains(LogLevel.Warning, "Can not load music '99' from data table."));
        Assert.False(game.Sound.IsPlayingSound(id!.Value));
        Assert.Null(SoundExtension.MusicSerialId);
    }

    [Fact]
    public void PlayUISound_PlaysInTheSoundGroupAtTheRowsVolume_SoMutingSoundSilencesIt()
    {
        using var game = new SoundGame();

        var id = game.Sound.PlayUISound(1, isLoop: true);
        game.Settle(id);
        var voice = game.VoiceOf(SoundGame.ClickKey);

        Assert.Equal(1, game.Sound.GetSoundGroup("Sound")!.PlayingCount);
        Assert.Equal(0, game.Sound.GetSoundGroup("UISound")!.PlayingCount);
        Assert.True(voice.Loop);
        // Row 1 has volume 0.5 and the group 0.7, which gives 0.35.
        Assert.Equal(0.35f, voice.Volume, 5);

        // The voice belongs to the Sound group despite the method's name, so muting UISound must
        // not touch it. Muting Sound silences it and also stores the choice in the settings.
        game.Sound.Mute("UISound", true);
        Assert.Equal(0.35f, voice.Volume, 5);
        game.Sound.Mute("Sound", true);
        Assert.Equal(0f, voice.Volume);
        Assert.True(game.Game.App.Services.Setting.GetBool("Setting.SoundMuted"));
    }

    [Fact]
    public void PlayUISound_InAFullGroup_TakesTheRowsPriority()
    {
        using var game = new SoundGame();
        game.AddWav("Assets/GameMain/GMResources/Sounds/filler.wav", 10);
        var group = game.Sound.GetSoundGroup("Sound")!;
        // Takes up every agent of the group. The ten-second fillers cannot run out meanwhile,
        // because Settle lets no game time pass.
        for (var i = 0; i < group.AgentCount; i++)
        {
            game.Settle(game.Sound.PlaySpecialSound("filler", 1f, 1f, isLoop: false));
        }

        // Fillers play at priority 0: row 2 (priority -1) is left out, row 1 (priority 5) replaces the oldest.
        var low = game.Sound.PlayUISound(2);
        // Row 2 still gets an id and finishes loading; it is turned away only when it asks for an
        // agent, since -1 is below the fillers' 0.
        game.Settle(low);
        Assert.False(game.Sound.IsPlayingSound(low!.Value));

        var click = game.Sound.PlayUISound(1);
        game.Settle(click);
        Assert.True(game.Sound.IsPlayingSound(click!.Value));
        // The count is unchanged because the click took over a filler's agent instead of adding
        // one.
        Assert.Equal(group.AgentCount, group.PlayingCount);
    }

    /// <summary>
    /// Id 42 is in none of the tables. A role sound reports its missing row with the UI sound
    /// wording, so two cases expect the same text.
    /// </summary>
    [Theory]
    [InlineData("music", "Can not load music '42' from data table.")]
    [InlineData("ui", "Can not load UI sound '42' from data table.")]
    [InlineData("role", "Can not load UI sound '42' from data table.")]
    public void MissingRows_LogTheirWarning_AndPlayNothing(string kind, string warning)
    {
        using var game = new SoundGame();

        var id = kind switch
        {
            "music" => game.Sound.PlayMusic(42),
            "ui" => game.Sound.PlayUISound(42),
            _ => game.Sound.PlaySoundById(42, RoleSoundType.Cast, false, null),
        };

        Assert.Null(id);
        Assert.Equal(1, game.Game.Log.Count(warning));
        // The row is looked up before a load is requested, so nothing may be left pending.
        Assert.Equal(0, game.Sound.LoadingSoundCount);
    }

    [Fact]
    public void MissingSoundFile_LogsTheAssetAndItsWavFile_AndPlaysNothing()
    {
        using var game = new SoundGame();

        // Row 3 exists but its WAV file was never written. The call therefore returns an id, and
        // the failure arrives only while the load settles.
        var id = game.Sound.PlayUISound(3);
        game.Settle(id);

        const string key = "Assets/GameMain/GMResources/Sounds/UISound/ui_test_gone.mp3";
        Assert.Contains(
            $"Play sound '{key}' failure with error message 'Asset '{key}' (file '{Path.ChangeExtension(key, ".wav")}') does not exist.'.",
            game.Game.Log.Messages(LogLevel.Warning));
        Assert.False(game.Sound.IsPlayingSound(id!.Value));
        Assert.Empty(game.Device.Voices);
    }

    [Fact]
    public void Footsteps_PlayOneOfThreeTakes_ThenWaitTheirTimer()
    {
        using var game = new SoundGame();
        for (var k = 1; k <= 3; k++)
        {
            // The clips last 0.05 seconds, far less than either wait, so the spacing measured
            // below comes from the timer and not from the clip length.
            game.AddWav($"Assets/GameMain/GMResources/Sounds/step{k}.mp3", 0.05);
        }

        // Ask for a footstep every frame for six seconds; record the frame and take of each that played.
        var played = new List<(int Frame, int Take)>();
        for (var frame = 0; frame < 360; frame++)
        {
            // A null id means that the timer is still running, so that frame counts as no
            // footstep.
            var id = game.Sound.PlaySoundById(1, RoleSoundType.Move, false, null);
            if (id is not null)
            {
                game.Settle(id);
                // The take is the digit just before the four characters of ".mp3": "step2.mp3"
                // gives '2', and subtracting '0' turns it into 2.
                var name = game.Device.Voices[^1].Clip.Name;
                played.Add((frame, name[^5] - '0'));
            }

            game.Game.Frames(1);
        }

        // Six seconds leave room for roughly eleven to seventeen footsteps, enough for take 1 and
        // another take to turn up.
        Assert.Contains(played, p => p.Take == 1);
        Assert.Contains(played, p => p.Take != 1);
        for (var i = 1; i < played.Count; i++)
        {
            var gap = (played[i].Frame - played[i - 1].Frame) * GameHarness.FrameSeconds;
            // The wait depends on the take that played before: 0.522 seconds after take 1, 0.34
            // after the others. Asking once a frame can notice the end of a wait late, hence the
            // two frames of slack.
            var wait = played[i - 1].Take == 1 ? 0.522f : 0.34f;
            Assert.InRange(gap, wait, wait + (2 * GameHarness.FrameSeconds));
        }
    }

    /// <summary>
    /// The role row leaves Beattacked empty and holds the text "Null" for Dead; both count as no
    /// sound, as does a kind outside the enum. None of them may start a load.
    /// </summary>
    [Theory]
    [InlineData(RoleSoundType.Cast, "Assets/GameMain/GMResources/Sounds/cast_a.mp3")]
    [InlineData(RoleSoundType.Beattacked, null)]
    [InlineData(RoleSoundType.Dead, null)]
    [InlineData((RoleSoundType)99, null)]
    public void RoleSounds_PlayTheirColumn_EmptyOrNullPlaysNothing(RoleSoundType type, string? assetKey)
    {
        using var game = new SoundGame();
        if (assetKey is not null)
        {
            game.AddWav(assetKey, 1);
        }

        var id = game.Sound.PlaySoundById(1, type, true, null);

        if (assetKey is null)
        {
            Assert.Null(id);
            Assert.Equal(0, game.Sound.LoadingSoundCount);
            return;
        }

        game.Settle(id);
        var voice = game.VoiceOf(assetKey);
        Assert.True(voice.Loop);
        Assert.Equal(0.7f * 0.6f, voice.Volume, 5);
    }

    /// <summary>
    /// The id is passed by ref so that the caller's copy becomes null with the stop; the second
    /// call then has nothing to stop and returns false.
    /// </summary>
    [Fact]
    public void StopSoundByRef_StopsAndClears_FalseWithoutAnId()
    {
        using var game = new SoundGame();
        var id = game.Sound.PlayUISound(1);
        game.Settle(id);

        Assert.True(game.Sound.StopSound(ref id));
        Assert.Null(id);
        Assert.Empty(game.Device.PlayingVoices);
        Assert.False(game.Sound.StopSound(ref id));
    }

    [Fact]
    public void SetAudioClip_RaisesThePriorityBy128_AndPlaysOnlyWhenAsked()
    {
        var device = new SilentAudioDevice();
        var source = new AudioSource(device);
        var clip = new AudioClip("c", 100, 1, new short[100]);
        var playSoundParams = new PlaySoundParams { Priority = 4, Loop = true, Pitch = 1.25f, VolumeInSoundGroup = 0.3f };

        SoundExtension.SetAudioClip(source, clip, playSoundParams, isPlay: false);
        // Priority 4 becomes 4 + 128 = 132, while loop, pitch and volume are copied unchanged,
        // even when playing is not asked for.
        Assert.Equal((132, true, 1.25f, 0.3f), (source.Priority, source.Loop, source.Pitch, source.Volume));
        Assert.False(source.IsPlaying);

        SoundExtension.SetAudioClip(source, clip, playSoundParams, isPlay: true);
        Assert.True(source.IsPlaying);
        Assert.Same(clip, source.Voice!.Clip);
    }
}
