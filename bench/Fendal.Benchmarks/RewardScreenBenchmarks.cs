using BenchmarkDotNet.Attributes;

namespace Fendal.Benchmarks;

/// <summary>
/// Opening the reward screen (kind 5: the gold is paid, the title formatted, the countdown and the express advert
/// started) and closing it again, each followed by the frame that shows it, on a run with no home screen in front.
/// The baseline is the same two frames with nothing opened, so the difference is what the screen costs.
/// </summary>
[MemoryDiagnoser]
public class RewardScreenBenchmarks
{
    private static readonly UpgradeSuccessData s_Gold = new() { type = 5, level = 10 };
    private static readonly UpgradeSuccessData s_FreeGold = new() { type = 4, level = 300 };

    private DirectoryInfo m_Folder = null!;
    private HeadlessHost m_Host = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Folder = Directory.CreateTempSubdirectory("fendal-bench-");
        m_Host = HeadlessHost.Start(new GameRunOptions
        {
            DataFolder = m_Folder.FullName,
            AssetRoot = AppContext.BaseDirectory,
            RandomSeed = 7,
            HttpHandler = new OfflineHandler(),
        });
        m_Host.Until("the main procedure", () => m_Host.Run.InMainProcedure && PlayerService.HasInstance, 30);
        var ui = m_Host.Run.Services.UI;
        if (ui.GetUIForm(Loading.AssetName) is { } loading)
        {
            ui.CloseUIForm(loading);
        }

        GameEntry.DataNode.SetData("RewardProduct", 12.5);

        // The first opening loads the template and builds the screen; what is measured is every later one.
        ui.OpenUIForm(UIFormId.UpgradeSuccessForm, s_Gold);
        m_Host.Until("the reward screen opens", () => ui.GetUIForm(UIFormId.UpgradeSuccessForm) is not null, 30);
        ((UpgradeSuccessForm)ui.GetUIForm(UIFormId.UpgradeSuccessForm)!).Close();
        m_Host.Frames(2);

        // A later opening must show within its frame, or the measure would be of a request the screen refuses.
        ui.OpenUIForm(UIFormId.UpgradeSuccessForm, s_FreeGold);
        m_Host.Frame();
        if (ui.GetUIForm(UIFormId.UpgradeSuccessForm) is not UpgradeSuccessForm { IsValid: true } again)
        {
            throw new InvalidOperationException("the reward screen did not open again within one frame");
        }

        again.Close();
        m_Host.Frames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        m_Folder.Delete(recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void TwoFrames()
    {
        m_Host.Run.MakeCurrent();
        m_Host.Frame();
        m_Host.Frame();
    }

    [Benchmark]
    public void OpenAndCloseGoldReward() => OpenAndClose(s_Gold);

    [Benchmark]
    public void OpenAndCloseFreeGoldOffer() => OpenAndClose(s_FreeGold);

    private void OpenAndClose(UpgradeSuccessData data)
    {
        m_Host.Run.MakeCurrent();
        var ui = m_Host.Run.Services.UI;
        ui.OpenUIForm(UIFormId.UpgradeSuccessForm, data);
        m_Host.Frame();
        if (ui.GetUIForm(UIFormId.UpgradeSuccessForm) is UpgradeSuccessForm form)
        {
            form.Close();
        }

        m_Host.Frame();
    }
}
