/*
 * Shows every entity listed in the EntityInfo table with a handful of engine components and no
 * running game, then checks the parts that enemies and maps must have. Rows feeds the table's ids
 * and asset names to that test. A second test parses one map template directly and checks how its
 * pixel rectangle turns into world units. Both read the assets from the folder the tests run in.
 */
using System.Text;
using Fendal.Engine;
using Fendal.Framework;
using Fendal.TestUtils;

namespace Fendal.Game.Tests.Entities;

public sealed class EntityTemplatesTests
{
    public static TheoryData<int, string> Rows()
    {
        var data = new TheoryData<int, string>();
        var path = Path.Combine(AppContext.BaseDirectory, "Assets/GameMain/GMResources/DataTables/EntityInfo.txt");
        foreach (var line in File.ReadAllLines(path, Encoding.UTF8))
        {
            var columns = line.Split('\t');
            // The id is in column 1 and the asset name in column 4, with column 0 being whatever
            // precedes the first tab: "\t7\ta\tb\tMap/Map1" yields 7 and "Map/Map1". Comment
            // lines, short lines and lines without a numeric id are passed over.
            if (line.StartsWith('#') || columns.Length < 5 || !int.TryParse(columns[1], System.Globalization.CultureInfo.InvariantCulture, out var id))
            {
                continue;
            }

            data.Add(id, columns[4]);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void EveryEntityRow_LoadsAndInstantiatesHeadless(int id, string assetName)
    {
        using var log = new Fendal.TestUtils.LogRecorder();
        var queue = new MainThreadQueue();
        var events = new EventComponent();
        var source = new FileAssetSource(AppContext.BaseDirectory);
        var resource = new ResourceComponent(source, queue);
        TextureAssets.Register(resource, source);
        var entity = new EntityComponent(resource, events);
        entity.AddEntityGroup("Test");
        // A failed load is reported by event, so its message is kept here; the wait below then
        // ends at once instead of running out, and the message shows in the assertion.
        string? failure = null;
        events.Subscribe(ShowEntityFailureEventArgs.EventId, (_, e) => failure = ((ShowEntityFailureEventArgs)e).ErrorMessage);

        entity.ShowEntity<PlainLogic>(-id, AssetUtility.GetEntityAsset(assetName), "Test");
        // No game loop runs here, so the condition itself updates the events each time it is
        // checked, and the main-thread queue is handed to the wait.
        Assert.True(
            OutsideWork.Until(() => { events.Update(0f, 0f); return entity.HasEntity(-id) || failure is not null; }, queue),
            $"{assetName} never showed");

        Assert.Null(failure);

        // Board objects repeat node names (a map's two "RectangleObject"s) and find their parts by path: no noise.
        Assert.Empty(log.Messages(Microsoft.Extensions.Logging.LogLevel.Warning));
        var shown = entity.GetEntity(-id)!;
        foreach (var player in shown.Handle.GetComponentsInChildrenList<ClipPlayer>())
        {
            Assert.True(player.IsPlaying, $"{assetName}: {player.SceneObject.Name} plays no clip");
        }

        if (assetName.StartsWith("Enemy/", StringComparison.Ordinal))
        {
            Assert.Equal("Enemy", shown.Handle.Tag);
            Assert.NotNull(shown.Handle.GetComponent<BoxCollider2D>());
            Assert.NotNull(shown.Handle.GetComponentInChildren<SpriteRenderer>()!.Sprite);
        }
        else if (assetName.StartsWith("Map/", StringComparison.Ordinal))
        {
            // The map's number is part of the node path: "Map/Map7" leaves "7", and the board line
            // is looked up at "Map7/Boardline/RectangleObject".
            var k = assetName["Map/Map".Length..];
            Assert.NotNull(shown.Handle.GetComponent<TileMap>());
            Assert.NotNull(shown.Handle.Find($"Map{k}/Boardline/RectangleObject")?.GetComponent<BoxCollider2D>());
            Assert.NotNull(shown.Handle.Find($"Map{k}/Obstacle/RectangleObject"));
        }
    }

    [Fact]
    public void MapRectangles_SitInWorldUnitsWithYUp()
    {
        var template = Parse("Map/Map1");
        // Every sprite becomes a one-pixel texture, since only the geometry matters and no picture
        // has to be read.
        var instance = TemplateInstance.Create(template, static _ => Sprite.FromTexture(new Texture("t", 1, 1, new byte[4])));
        var board = instance.Root.Find("Map1/Boardline/RectangleObject")!.GetComponent<BoxCollider2D>()!;

        // Map1.map: x 60, y 620, w 960, h 960 from the top-left corner, y down.
        var bounds = board.WorldBounds;
        // A world unit is 100 px. The left edge is 60 / 100 = 0.6; the lower edge is 620 + 960 =
        // 1580 px down, so y is -15.8.
        Assert.Equal(0.6f, bounds.X, 3);
        Assert.Equal(-15.8f, bounds.Y, 3);
        Assert.Equal(9.6f, bounds.Width, 3);
        Assert.Equal(9.6f, bounds.Height, 3);
    }

    private static ObjectTemplate Parse(string assetName)
    {
        EntityTemplateTypes.Register(TemplateComponentFactories.Shared);
        var path = Path.Combine(AppContext.BaseDirectory, AssetUtility.GetEntityAsset(assetName));
        return new TemplateLoader().Parse(assetName, File.ReadAllText(path, Encoding.UTF8));
    }

    /// <summary>
    /// ShowEntity needs a logic type; an empty one leaves only the template's own content under
    /// test.
    /// </summary>
    private sealed class PlainLogic : EntityLogic
    {
    }
}
