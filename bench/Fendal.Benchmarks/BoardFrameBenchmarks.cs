using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fendal.Engine;

namespace Fendal.Benchmarks;

/// <summary>
/// One frame of a full board: ten unlocked maps of 20 animals each, the auto-merge skill running, about one
/// payment (floating number and income sparkle) per frame. The game update alone, the draw list of a frame alone,
/// and both, the way a window runs them.
/// </summary>
/// <remarks>
/// The board is kept steady by keeping the skill's pairs apart: every map holds one pair of level 1 that stands
/// still (a tutorial animal never wanders) far apart in two corners, and 18 wandering animals of levels that no
/// other animal of that map or of the maps beside it has, so no two equal animals ever touch. The skill still
/// runs its attempt every 0.5 s (level check, the gathering of the 20 level-1 animals, the closest-pair search)
/// and sends a pair towards each other; right after the frame the pair is put back where it stood. That check
/// of 20 animals is part of what is measured.
/// </remarks>
[MemoryDiagnoser]
public class BoardFrameBenchmarks
{
    public const int PairLevel = 1;
    public const int Maps = 10;
    public const int AnimalsPerMap = 20;

    private readonly CountingSink m_Sink = new();
    private readonly List<(EnemyBaseEntiy Animal, Vector3 Home)> m_Pairs = [];
    private BoardRun m_Run = null!;
    private RenderPass m_Pass = null!;

    /// <summary>The run, for a look at the board from outside.</summary>
    public BoardRun Run => m_Run;

    [GlobalSetup]
    public void Setup()
    {
        m_Run = BoardRun.Start(record =>
        {
            record.UnluckMaxLevel = 50;
            record.NowMapId = 1001;
            var skill = record.SkillInfos.Find(s => s.id == ArcadeGame.SkillId);
            if (skill is null)
            {
                skill = new SkillInfo { id = ArcadeGame.SkillId };
                record.SkillInfos.Add(skill);
            }

            // Started once the pairs stand apart, or its first attempt would merge a pair before they are placed.
            skill.Ready = true;
            skill.HoldTime = 0f;
            foreach (var map in record.MapDatas)
            {
                map.Unlock = true;
                var k = map.Id - 1001;
                map.MapAnimalInfos.Add(BoardRun.Animal(PairLevel, map.Id));
                map.MapAnimalInfos.Add(BoardRun.Animal(PairLevel, map.Id));

                // Neighbouring maps take disjoint levels, so animals wandering to the edge of two parked maps never merge.
                var first = k % 2 == 0 ? 2 : 2 + AnimalsPerMap - 2;
                for (var level = first; level < first + AnimalsPerMap - 2; level++)
                {
                    map.MapAnimalInfos.Add(BoardRun.Animal(level, map.Id));
                }
            }
        });

        var corners = new Dictionary<int, int>();
        m_Run.WaitForAnimals(Maps * AnimalsPerMap, animal =>
        {
            if (animal.Level != PairLevel || animal.EnemyData is not { } data)
            {
                return;
            }

            var nth = corners.GetValueOrDefault(data.MapId);
            corners[data.MapId] = nth + 1;
            var home = nth == 0 ? m_Run.MapPoint(data.MapId, 0.1f, 0.15f) : m_Run.MapPoint(data.MapId, 0.9f, 0.85f);
            animal.IsGuide = true;
            animal.CachedTransform.Position = home;
            m_Pairs.Add((animal, home));
        });

        var running = BoardRun.Record.SkillInfos.Find(s => s.id == ArcadeGame.SkillId)!;
        running.Ready = false;
        running.HoldTime = 1e9f;
        m_Pass = new RenderPass(ApproximateTextMeasurer.Instance);

        // Every template loaded, the effect and label pools filled, several skill attempts and saves behind us.
        for (var i = 0; i < 60 * 20; i++)
        {
            Update();
        }

        m_Pass.Render(m_Run.App.Scene, m_Run.App.ScreenWidth, m_Run.App.ScreenHeight, m_Sink);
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

    /// <summary>The game update of one frame.</summary>
    [Benchmark]
    public int Update()
    {
        m_Run.App.Frame(BoardRun.FrameSeconds);
        KeepPairsApart();
        return m_Pairs.Count;
    }

    /// <summary>The draw list of the frame on screen, to a sink that only counts.</summary>
    [Benchmark]
    public int Draw()
    {
        m_Pass.Render(m_Run.App.Scene, m_Run.App.ScreenWidth, m_Run.App.ScreenHeight, m_Sink);
        return m_Sink.Count;
    }

    /// <summary>A whole frame: the update, then its draw list.</summary>
    [Benchmark(Baseline = true)]
    public int UpdateAndDraw()
    {
        Update();
        return Draw();
    }

    /// <summary>Fails the run when the board did not stay as set up, so no figure is taken from another board.</summary>
    public void Check()
    {
        var animals = BoardRun.Animals();
        if (animals.Count != Maps * AnimalsPerMap || m_Pairs.Count != 2 * Maps || !m_Run.Board.Skilling || m_Pairs.Exists(p => p.Animal.Dead))
        {
            throw new InvalidOperationException($"The board changed: {animals.Count} animals, {m_Pairs.Count} pair animals, skill running {m_Run.Board.Skilling}.");
        }
    }

    /// <summary>Puts a pair the skill sent towards each other back where it stood.</summary>
    public void KeepPairsApart()
    {
        for (var i = 0; i < m_Pairs.Count; i++)
        {
            var (animal, home) = m_Pairs[i];
            if (animal.State == EnemyState.AutoMerge)
            {
                animal.ChangeState(EnemyState.Idle);
                animal.CachedTransform.Position = home;
            }
        }
    }
}
