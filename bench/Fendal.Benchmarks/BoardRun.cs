using System.Numerics;
using Fendal.Framework;

namespace Fendal.Benchmarks;

/// <summary>
/// A headless run of the game with the board started on a record shaped by the caller, on a fresh data folder
/// with no network. The same steps as a player's launch: the record is shaped once the player service is up,
/// before the loading screen ends and the board shows it.
/// </summary>
public sealed class BoardRun : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly DirectoryInfo m_DataFolder;

    private BoardRun(DirectoryInfo dataFolder, HeadlessHost host, ArcadeGame board)
    {
        m_DataFolder = dataFolder;
        Host = host;
        Board = board;
    }

    public HeadlessHost Host { get; }

    public GameRun App => Host.Run;

    public ArcadeGame Board { get; }

    public static GMUserData Record => PlayerService.Instance.UserData;

    private static bool HomeScreenBuilt =>
        File.Exists(Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "GMResources", "UI", "UIForms", "HomeForm.prefab"));

    /// <summary>Starts a run, lets <paramref name="prepare"/> shape the record, starts the board and waits for its maps.</summary>
    public static BoardRun Start(Action<GMUserData> prepare)
    {
        ArgumentNullException.ThrowIfNull(prepare);
        var folder = Directory.CreateTempSubdirectory("fendal-bench-");
        var host = HeadlessHost.Start(new GameRunOptions
        {
            DataFolder = folder.FullName,
            AssetRoot = AppContext.BaseDirectory,
            RandomSeed = 7,
            HttpHandler = new OfflineHandler(),
        });
        var app = host.Run;
        try
        {
            var loadingEnded = false;
            var loaded = false;
            GameEntry.Event.Subscribe(UIEventArgs.EventId, (_, e) =>
            {
                loadingEnded |= e is UIEventArgs { EventType: UIEventType.LoadingEnd };
                loaded |= e is UIEventArgs { EventType: UIEventType.LoadingClose };
            });
            host.Until("the main procedure", () => app.InMainProcedure && PlayerService.HasInstance, 30);
            var record = PlayerService.Instance.UserData;
            record.GuideIndex = 4;
            foreach (var map in record.MapDatas)
            {
                map.MapAnimalInfos.Clear();
                map.MapBoxInfos.Clear();
            }

            prepare(record);

            // No timed boxes: they would pile up to the limit and change the board.
            GameEntry.DataNode.SetData("DropBoxInterval", int.MaxValue - 1);
            var main = (ProcedureMain)app.Services.Procedure.CurrentProcedure!;
            host.Until("the end of loading", () => loadingEnded, 30);

            // The home screen starts the board when loading ends; without it we do.
            if (HomeScreenBuilt)
            {
                host.Until("the home screen's start of the board", () => main.CurrentGame is not null, 30);
            }
            else
            {
                main.StartGame(GameMode.Arcade);
            }

            var board = (ArcadeGame)main.CurrentGame!;
            host.Until("the maps", () => loaded, 30);
            GameEntry.DataNode.SetData("DropBoxInterval", int.MaxValue - 1);
            return new BoardRun(folder, host, board);
        }
        catch
        {
            host.Dispose();
            folder.Delete(recursive: true);
            throw;
        }
    }

    public static MapEnemyInfo Animal(int level, int mapId) =>
        new() { Id = level, MapId = mapId, Product = GameEntry.DataTable.GetDataTable<GMEnemyInfo>()?.GetDataRow(level)?.Product ?? 0 };

    /// <summary>The shown animals that are still on the board.</summary>
    public static List<EnemyBaseEntiy> Animals()
    {
        var all = new List<EntityInstance>();
        GameEntry.Entity.GetEntitiesInGroup(EntityExtension.EnemyGroup, all);
        return [.. all.Select(e => e.Logic).OfType<EnemyBaseEntiy>().Where(a => !a.Dead)];
    }

    /// <summary>The shown map of <paramref name="mapId"/>.</summary>
    public MapEntiy Map(int mapId) => Board.MapEntiys.First(m => m.MapId == mapId);

    /// <summary>A point of the map's playable rectangle, as fractions of its width and height, in world units.</summary>
    public Vector3 MapPoint(int mapId, float u, float v)
    {
        var map = Map(mapId);
        var rect = map.MapRect;
        return map.CachedTransform.Position + new Vector3(rect.X + (rect.Width * u), rect.Y + (rect.Height * v), 0f);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            App.Frame(FrameSeconds);
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="count"/> animals are shown and nothing loads, calling
    /// <paramref name="onShown"/> once for each animal in the frame it appears (before its merge check is on).
    /// </summary>
    public List<EnemyBaseEntiy> WaitForAnimals(int count, Action<EnemyBaseEntiy> onShown)
    {
        ArgumentNullException.ThrowIfNull(onShown);
        var seen = new HashSet<EnemyBaseEntiy>();
        Host.Until(
            $"{count} animals",
            () =>
            {
                var animals = Animals();
                foreach (var animal in animals)
                {
                    if (seen.Add(animal))
                    {
                        onShown(animal);
                    }
                }

                return animals.Count == count && GameEntry.Entity.GetAllLoadingEntityIds().Length == 0;
            },
            30);
        return Animals();
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            m_DataFolder.Delete(recursive: true);
        }
        catch (IOException)
        {
            // A file still held open stays behind in the temp folder.
        }
    }
}
