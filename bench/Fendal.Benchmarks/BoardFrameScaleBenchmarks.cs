using BenchmarkDotNet.Attributes;
using Fendal.Engine;

namespace Fendal.Benchmarks;

/// <summary>
/// A whole frame (update, then the draw list) of boards past the design size: ten unlocked maps sharing
/// <see cref="Animals"/> animals, in two layouts.
/// </summary>
/// <remarks>
/// <see cref="BoardLayout.Highest"/>: every animal of the highest level, wandering; none can merge, so the frame
/// holds the trigger step over moving boxes and no casts. <see cref="BoardLayout.Touching"/>: levels 2 to 49 in
/// pairs of equal animals placed on one spot and standing still, with the highest level reached below them, so
/// every animal keeps an equal overlap without ever merging: the most trigger pairs a board keeps. (Their merge cast
/// is skipped, as no hit can merge above the highest level reached; below it an equal overlap merges at once.)
/// </remarks>
[MemoryDiagnoser]
public class BoardFrameScaleBenchmarks
{
    public const int Maps = 10;

    private readonly CountingSink m_Sink = new();
    private BoardRun m_Run = null!;
    private RenderPass m_Pass = null!;

    [Params(200, 500, 1000, 2000)]
    public int Animals { get; set; }

    [Params(BoardLayout.Highest, BoardLayout.Touching)]
    public BoardLayout Layout { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var perMap = Animals / Maps;
        m_Run = BoardRun.Start(record =>
        {
            // Touching pairs stay apart from a merge only while their level is above the highest reached.
            record.UnluckMaxLevel = Layout == BoardLayout.Highest ? 50 : 1;
            record.NowMapId = 1001;
            foreach (var map in record.MapDatas)
            {
                map.Unlock = true;
                for (var j = 0; j < perMap; j++)
                {
                    map.MapAnimalInfos.Add(BoardRun.Animal(LevelOf(j), map.Id));
                }
            }
        });

        var placed = new Dictionary<int, int>();
        var columns = (int)MathF.Ceiling(MathF.Sqrt(perMap / 2f));
        m_Run.WaitForAnimals(Animals, animal =>
        {
            if (Layout != BoardLayout.Touching || animal.EnemyData is not { } data)
            {
                return;
            }

            // Both animals of a pair share a cell of a grid over the map.
            var nth = placed.GetValueOrDefault(data.MapId);
            placed[data.MapId] = nth + 1;
            var cell = nth / 2;
            var u = (0.5f + (cell % columns)) / columns;
            var v = (0.5f + (cell / columns)) / columns;
            animal.IsGuide = true;
            animal.CachedTransform.Position = m_Run.MapPoint(data.MapId, u, v);
        });

        m_Pass = new RenderPass(ApproximateTextMeasurer.Instance);

        // Templates loaded, pools filled, the first payments (their sound loads, their labels are made and laid out)
        // and an upload behind us: ten seconds of play, drawn as a window draws them.
        for (var i = 0; i < 60 * 10; i++)
        {
            UpdateAndDraw();
        }

        Check();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Check();
        }
        finally
        {
            m_Run.Dispose();
        }
    }

    /// <summary>A whole frame: the update, then its draw list.</summary>
    [Benchmark]
    public int UpdateAndDraw()
    {
        m_Run.App.Frame(BoardRun.FrameSeconds);
        m_Pass.Render(m_Run.App.Scene, m_Run.App.ScreenWidth, m_Run.App.ScreenHeight, m_Sink);
        return m_Sink.Count;
    }

    /// <summary>Fails the run when animals merged or went away, so no figure is taken from another board.</summary>
    public void Check()
    {
        var count = BoardRun.Animals().Count;
        if (count != Animals)
        {
            throw new InvalidOperationException($"The board changed: {count} animals of {Animals}.");
        }
    }

    private int LevelOf(int j) => Layout == BoardLayout.Highest ? 50 : 2 + (j / 2 % 48);
}
