using Fendal.Data;
using Fendal.Engine;
using Fendal.Framework;
using Fendal.TestUtils;

namespace Fendal.Game.Tests;

/// <summary>
/// A game run on an asset folder of its own, with small sound tables and WAV files made by the test.
/// The run never leaves the preload step (its folder has no shipped tables), which is all sound needs.
/// </summary>
internal sealed class SoundGame : IDisposable
{
    public const string MusicKey = "Assets/GameMain/GMResources/Music/bgm_test.mp3";
    public const string ClickKey = "Assets/GameMain/GMResources/Sounds/UISound/ui_test_click.mp3";
    public const string LowKey = "Assets/GameMain/GMResources/Sounds/UISound/ui_test_low.mp3";

    private readonly TempFolder m_Assets = new();

    public SoundGame()
    {
        Game = new GameHarness(assetRoot: m_Assets.Path);

        // The launch step applies the stored (here: default) sound settings.
        Game.Frames(2);
        AddTable<GMMusicInfo>("MusicInfo", "\t1\t\tbgm_test\n\t2\t\tbgm_missing\n");
        AddTable<GMUISoundInfo>("UISoundInfo", "\t1\tclick\tui_test_click\t5\t0.5\n\t2\tlow\tui_test_low\t-1\t1\n\t3\tgone\tui_test_gone\t0\t1\n");

        // Role 1: Move "step", Cast "cast_a", Beattacked empty, Dead "Null", the other kinds empty; volume 0.6, priority 2.
        string[] role = ["", "1", "pig", "Pig", "step", "cast_a", "", "Null", .. Enumerable.Repeat(string.Empty, 10), "0.6", "2"];
        AddTable<GMSoundInfo>("SoundInfo", string.Join('\t', role) + "\n");
        AddWav(MusicKey, 2);
        AddWav(ClickKey, 10);
        AddWav(LowKey, 10);
    }

    public GameHarness Game { get; }

    public SoundComponent Sound => Game.App.Services.Sound;

    public SilentAudioDevice Device => Assert.IsType<SilentAudioDevice>(Sound.AudioDevice);

    /// <summary>Writes a silent clip where the key is read from (".mp3" keys read ".wav" files).</summary>
    public void AddWav(string assetKey, double seconds)
    {
        var file = Path.Combine(m_Assets.Path, Path.ChangeExtension(assetKey, ".wav"));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, WavBytes.Seconds(seconds, sampleRate: 200));
    }

    /// <summary>Lets the sound's load answer without stepping a frame, so game time stands still.</summary>
    public void Settle(int? serialId)
    {
        Assert.NotNull(serialId);
        var queue = Game.App.Services.Queue;
        Assert.True(OutsideWork.Until(() => !Sound.IsLoadingSound(serialId.Value), queue), $"sound {serialId} never loaded");
    }

    public SilentAudioVoice VoiceOf(string assetKey) => Assert.Single(Device.Voices, v => v.Clip.Name == assetKey);

    public void Dispose()
    {
        Game.Dispose();
        m_Assets.Dispose();
    }

    private void AddTable<T>(string name, string text)
        where T : DataRowBase, new()
    {
        Assert.True(DataTableParser.TryParseText<T>(name, text, null, out var table, out var error), error);
        Game.App.Services.DataTable.AddDataTable(table);
    }
}
