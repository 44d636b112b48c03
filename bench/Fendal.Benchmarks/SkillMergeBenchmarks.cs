using BenchmarkDotNet.Attributes;

namespace Fendal.Benchmarks;

/// <summary>
/// One auto-merge attempt of the skill on a map of 40 animals of one level: the level check, the gathering of the
/// animals and one closest-pair search over their 40 positions. The animals stand still on a grid and no frame
/// runs between attempts, so every attempt picks the same pair and the board does not change.
/// </summary>
[MemoryDiagnoser]
public class SkillMergeBenchmarks
{
    public const int Level = 3;
    public const int Count = 40;

    private BoardRun m_Run = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Run = BoardRun.Start(record =>
        {
            record.UnluckMaxLevel = 50;
            record.NowMapId = 1001;
            var map = record.MapDatas.Find(m => m.Id == 1001)!;
            map.Unlock = true;
            for (var i = 0; i < Count; i++)
            {
                map.MapAnimalInfos.Add(BoardRun.Animal(Level, map.Id));
            }
        });

        // Placed on a grid as soon as they show, before their merge checks start, so no two touch.
        var placed = 0;
        m_Run.WaitForAnimals(Count, animal =>
        {
            var column = placed % 7;
            var row = placed / 7;
            placed++;
            animal.IsGuide = true;
            animal.CachedTransform.Position = m_Run.MapPoint(1001, 0.05f + (column * 0.15f), 0.05f + (row * 0.16f));
        });
        m_Run.Frames(30);
        Check();
        TrySkillMerge();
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

    [Benchmark]
    public bool TrySkillMerge()
    {
        m_Run.Board.TrySkillMerge();
        return m_Run.Board.Skilling;
    }

    private static void Check()
    {
        if (BoardRun.Animals().Count != Count)
        {
            throw new InvalidOperationException($"The board changed: {BoardRun.Animals().Count} animals.");
        }
    }
}
