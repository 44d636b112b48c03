using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fendal.Engine;

namespace Fendal.Benchmarks;

/// <summary>
/// The animal shop over the running board: its first opening (the 50 rows made from the template's row node, their
/// pictures from the cached atlases), a later opening that refills the same rows (with the close that comes before
/// it), and one frame of the open shop while its list glides up and down.
/// </summary>
/// <remarks>
/// The screen's own template is loaded and its form made before any figure is taken: what the first opening
/// measures is what the rows cost. The record sells every kind of row (gold, red envelopes, video, locked).
/// </remarks>
[MemoryDiagnoser]
public class ShopBenchmarks
{
    private const float GlideSpeed = 2400f;

    private readonly CountingSink m_Sink = new();
    private BoardRun m_Run = null!;
    private RenderPass m_Pass = null!;
    private UpgradeAnimalForm m_Shop = null!;
    private ScrollRect m_Scroll = null!;
    private float m_Direction = 1f;

    [GlobalSetup]
    public void Setup()
    {
        m_Run = BoardRun.Start(record =>
        {
            record.UnluckMaxLevel = 28;
            foreach (var info in record.AnimalBuyInfos)
            {
                info.state = info.id switch { <= 23 => 1, 24 => 3, 25 or 26 => 2, _ => 0 };
            }
        });
        m_Pass = new RenderPass(ApproximateTextMeasurer.Instance);
        var ui = m_Run.App.Services.UI;
        ui.OpenUIForm(UIFormId.UpgradeAninmalForm);
        m_Run.Host.Until("the shop opens", () => ui.GetUIForm(UIFormId.UpgradeAninmalForm) is UpgradeAnimalForm, 30);
        m_Shop = (UpgradeAnimalForm)ui.GetUIForm(UIFormId.UpgradeAninmalForm)!;
        m_Scroll = m_Shop.mScrollView!;
        m_Run.Frames(60);
        Check();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Run.Dispose();

    [IterationSetup(Target = nameof(FirstOpening))]
    public void ForgetRows()
    {
        CloseShop();
        m_Shop.DestroyRows();
    }

    [IterationCleanup(Target = nameof(FirstOpening))]
    public void CheckRows() => Check();

    /// <summary>Opening a shop that has no rows yet: 50 rows from the template, filled.</summary>
    [Benchmark]
    public int FirstOpening()
    {
        m_Run.App.Services.UI.OpenUIForm(UIFormId.UpgradeAninmalForm);
        return m_Shop.Items.Count;
    }

    /// <summary>Closing the shop and opening it again: the same rows refilled in place.</summary>
    [Benchmark]
    public int LaterOpening()
    {
        CloseShop();
        m_Run.App.Services.UI.OpenUIForm(UIFormId.UpgradeAninmalForm);
        return m_Shop.Items.Count;
    }

    /// <summary>One game frame with the shop's list moving.</summary>
    [Benchmark(Baseline = true)]
    public float ScrollingFrame()
    {
        var position = m_Scroll.VerticalNormalizedPosition;
        if (position < 0.05f)
        {
            m_Direction = -1f;
        }
        else if (position > 0.95f)
        {
            m_Direction = 1f;
        }

        // Content moving up shows lower rows, which lowers the normalized position.
        m_Scroll.Velocity = new Vector2(0f, GlideSpeed * m_Direction);
        m_Run.App.Frame(BoardRun.FrameSeconds);
        return m_Scroll.VerticalNormalizedPosition;
    }

    /// <summary>
    /// One game frame of the open shop at rest: what a frame costs without the list moving. The game's once-a-second
    /// record save (not the shop's) is in both figures.
    /// </summary>
    [Benchmark]
    public float StillFrame()
    {
        m_Scroll.StopMovement();
        m_Run.App.Frame(BoardRun.FrameSeconds);
        return m_Scroll.VerticalNormalizedPosition;
    }

    /// <summary>The same frame and its draw list, to a sink that only counts.</summary>
    [Benchmark]
    public int ScrollingFrameWithDraw()
    {
        ScrollingFrame();
        m_Pass.Render(m_Run.App.Scene, m_Run.App.ScreenWidth, m_Run.App.ScreenHeight, m_Sink);
        return m_Sink.Count;
    }

    private void CloseShop()
    {
        if (m_Shop.UIForm.IsOpen)
        {
            m_Run.App.Services.UI.CloseUIForm(m_Shop.UIForm);
        }
    }

    /// <summary>Fails the run when the shop is not what is meant to be measured.</summary>
    private void Check()
    {
        if (m_Shop.Items.Count != 50 || m_Shop.ItemObjects.Exists(row => row.Parent is null))
        {
            throw new InvalidOperationException($"The shop has {m_Shop.Items.Count} rows.");
        }
    }
}
