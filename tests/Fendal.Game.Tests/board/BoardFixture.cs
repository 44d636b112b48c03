using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal.Game.Tests.Board;

/// <summary>
/// A real run with the board started: the record is prepared before the board shows it, then the test plays
/// through the input path (mouse presses in screen pixels) and steps frames.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    private BoardFixture(GameHarness game, ArcadeGame board)
    {
        Game = game;
        Board = board;
    }

    public GameHarness Game { get; }

    public ArcadeGame Board { get; }

    public static GMUserData Saved => PlayerService.Instance.UserData;

    public static GMMapData Map(int id) => Saved.MapDatas.Find(m => m.Id == id)!;

    /// <summary>
    /// Starts a run, lets <paramref name="prepare"/> shape the record, starts the board and waits for its maps. On a
    /// fresh data folder the board starts empty; a <paramref name="dataFolder"/> given keeps what its record holds, so
    /// a second run on it is a restart.
    /// </summary>
    public static BoardFixture Start(Action<GMUserData>? prepare = null, string? dataFolder = null)
    {
        var game = new GameHarness(dataFolder: dataFolder);
        try
        {
            var loadingEnded = false;
            var loaded = false;
            GameEntry.Event.Subscribe(UIEventArgs.EventId, (_, e) =>
            {
                loadingEnded |= e is UIEventArgs { EventType: UIEventType.LoadingEnd };
                loaded |= e is UIEventArgs { EventType: UIEventType.LoadingClose };
            });
            game.Until("the main procedure has the player's record", () => game.App.InMainProcedure && PlayerService.HasInstance);
            Assert.False(loadingEnded, "the record must be prepared before the board starts");
            var record = PlayerService.Instance.UserData;
            record.GuideIndex = 4;

            // This run has had its sign-in, so the calendar does not open over the board.
            game.App.Services.DataNode.SetData("FirstSign", false);
            foreach (var map in dataFolder is null ? record.MapDatas : [])
            {
                map.MapAnimalInfos.Clear();
                map.MapBoxInfos.Clear();
            }

            prepare?.Invoke(record);
            var main = (ProcedureMain)game.App.Services.Procedure.CurrentProcedure!;

            // The home screen starts the board when loading ends.
            game.Until("the loading bar ends and the board starts", () => loadingEnded && main.CurrentGame is not null);

            var board = (ArcadeGame)main.CurrentGame!;
            game.Until("the loading screen closes over the board", () => loaded);

            // No timed boxes unless a test asks for them (the home screen set the table's interval).
            GameEntry.DataNode.SetData("DropBoxInterval", 100000);
            game.Frames(2);
            return new BoardFixture(game, board);
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    public static MapEnemyInfo Animal(int level, int mapId) =>
        new() { Id = level, MapId = mapId, Product = GameEntry.DataTable.GetDataTable<GMEnemyInfo>()?.GetDataRow(level)?.Product ?? 0 };

    public List<EnemyBaseEntiy> Animals()
    {
        var all = new List<EntityInstance>();
        GameEntry.Entity.GetEntitiesInGroup(EntityExtension.EnemyGroup, all);
        return [.. all.Select(e => e.Logic).OfType<EnemyBaseEntiy>().Where(a => !a.Dead).OrderBy(a => a.Level)];
    }

    public List<T> Shown<T>()
        where T : Entity =>
        [.. GameEntry.Entity.GetAllLoadedEntities().Select(e => e.Logic).OfType<T>().Where(l => l.GetType() == typeof(T))];

    /// <summary>Waits until the board shows <paramref name="count"/> animals and their merge checks are on.</summary>
    public List<EnemyBaseEntiy> WaitForAnimals(int count)
    {
        Game.Until($"{count} animals stand on the board", () => Animals().Count == count && GameEntry.Entity.GetAllLoadingEntityIds().Length == 0);
        Game.Frames(8);
        return Animals();
    }

    public static void Place(Entity entity, Vector2 world)
    {
        var z = entity.CachedTransform.Position.Z;
        entity.CachedTransform.Position = new Vector3(world.X, world.Y, z);
    }

    public static Vector2 Screen(Vector2 world)
    {
        var screen = GameEntry.MainCamera.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(screen.X, screen.Y);
    }

    public void Press(Vector2 world)
    {
        Game.App.Input.State.PointerDown(InputState.MousePointerId, Screen(world));
        Game.Frames(1);
    }

    /// <summary>Drags with the mouse from one world point to another.</summary>
    public void Drag(Vector2 from, Vector2 to) => Game.Drag(Screen(from), Screen(to), InputState.MousePointerId);

    /// <summary>A point a little above the animal's feet, inside its collider.</summary>
    public static Vector2 Grip(Entity animal)
    {
        var p = animal.CachedTransform.Position;
        return new Vector2(p.X, p.Y + 0.4f);
    }

    public void Dispose() => Game.Dispose();
}
