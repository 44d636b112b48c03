/*
 * Starts a harness that the caller must dispose, and shows entities in it one at a time, returning
 * each only once it has loaded.
 */
using Fendal.Framework;

namespace Fendal.Game.Tests.Board.Entities;

/// <summary>A run at its main procedure, and board entities shown one by one without the board.</summary>
internal static class EntityShow
{
    public static GameHarness Start()
    {
        var game = new GameHarness();
        game.Until("the main procedure has the player's record", () => game.App.InMainProcedure && PlayerService.HasInstance);
        return game;
    }

    public static MapEntiy ShowMap(GameHarness game, int mapId) =>
        Show<MapEntiy>(game, e => e.ShowMap(new MapData(EntityExtension.GenerateSerialId(), mapId)));

    public static T Show<T>(GameHarness game, Func<EntityComponent, int> show)
        where T : Entity
    {
        var id = show(GameEntry.Entity);
        // An id of 0 means the show was refused, for example for an unknown type; waiting on it
        // would only end in a less clear failure.
        Assert.NotEqual(0, id);
        game.Until($"the {typeof(T).Name} shows", () => GameEntry.Entity.HasEntity(id));
        return (T)GameEntry.Entity.GetGameEntity(id)!;
    }
}
