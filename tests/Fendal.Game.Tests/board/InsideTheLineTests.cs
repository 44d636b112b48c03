using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;
using static Fendal.Game.Tests.Board.BoardFixture;

namespace Fendal.Game.Tests.Board;

/// <summary>
/// Everything on the board stays inside the dashed line each map's picture draws: the whole picture of an animal,
/// a box or a treasure, at every size, wherever it was placed, dropped or walked.
/// </summary>
public sealed class InsideTheLineTests
{
    // Idle clips bob and breathe a little around the resting picture.
    private const float ClipSlack = 0.08f;

    public static TheoryData<int> Maps() => [.. Enumerable.Range(1, 10)];

    [Theory]
    [MemberData(nameof(Maps))]
    public void EachMapPicture_DrawsItsLineJustOutsideTheAreaThePicturesKeepTo(int map)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "GMResources", "Entities", "Sprite", "Map", $"Map{map}.png");
        var picture = TextureAssets.DecodePng("map", File.ReadAllBytes(path));
        float Light(int x, int y)
        {
            var o = ((y * picture.Width) + x) * 4;
            return picture.Pixels[o] + picture.Pixels[o + 1] + picture.Pixels[o + 2];
        }

        // The dashes are lighter than the panel on both sides (on the snow maps only just); somewhere along each
        // edge a dash is met.
        bool DashAt(Func<int, (int X, int Y)> along, Func<int, (int X, int Y)> inside, Func<int, (int X, int Y)> outside) =>
            Enumerable.Range(0, 120).Select(i => i * 6).Any(i =>
            {
                var (x, y) = along(i);
                var (ix, iy) = inside(i);
                var (ox, oy) = outside(i);
                return Light(x, y) > Light(ix, iy) + 3 && Light(x, y) > Light(ox, oy) + 3;
            });

        Assert.True(DashAt(i => (76, 700 + i), i => (86, 700 + i), i => (66, 700 + i)), "left");
        Assert.True(DashAt(i => (1003, 700 + i), i => (993, 700 + i), i => (1013, 700 + i)), "right");
        Assert.True(DashAt(i => (150 + i, 636), i => (150 + i, 646), i => (150 + i, 626)), "top");
        Assert.True(DashAt(i => (150 + i, 1563), i => (150 + i, 1553), i => (150 + i, 1573)), "bottom");

        // The line's inner edge (80..1000 px across, 640..1560 px down) is where the board's area stops.
        using var board = Start();
        var entity = board.Board.MapEntiys.Single(m => m.MapId == 1001);
        Assert.Equal(Engine.Rect.MinMax(0.8f, -15.6f, 10f, -6.4f), Round(entity.InsideLine));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void PlacedDroppedAndWalkingPictures_StayInsideTheLine(int map)
    {
        var mapId = 1000 + map;
        var levels = Enumerable.Range(((map - 1) * 5) + 1, 5).ToArray();
        using var board = Start(r =>
        {
            r.UnluckMaxLevel = 50;
            r.NowMapId = mapId;
            foreach (var m in r.MapDatas.Where(m => m.Id <= mapId))
            {
                m.Unlock = true;
            }

            Map(mapId).MapAnimalInfos.AddRange(levels.Select(l => Animal(l, mapId)));
        });
        var random = new Random(map);
        board.WaitForAnimals(5);
        if (map == 1)
        {
            board.Board.CreateBox(null);
            board.Board.CreateBox(null);
            board.Game.Until("two boxes stand on the board", () => board.Shown<ObstacleEntiy>().Count == 2);
        }

        void AssertInside(string after)
        {
            IEnumerable<Entity> all = [.. board.Animals(), .. board.Shown<ObstacleEntiy>(), .. board.Shown<PropEntiy>()];
            foreach (var entity in all.Where(e => e is not EnemyBaseEntiy { State: EnemyState.Touch }))
            {
                // A merge past the map's last level lands on the next map, which has a line of its own.
                var on = board.Board.MapEntiys.Single(m => IsUnder(entity.SceneObject, m.SceneObject));
                var line = Offset(on.InsideLine, on.CachedTransform.Position);
                var picture = PressAnywhereTests.DrawnPicture(entity);
                Assert.True(
                    picture.X >= line.X - ClipSlack && picture.XMax <= line.XMax + ClipSlack && picture.Y >= line.Y - ClipSlack && picture.YMax <= line.YMax + ClipSlack,
                    $"after {after}: {entity.SceneObject.Name} drawn at {picture} leaves {line}");
            }
        }

        AssertInside("the board came up");
        for (var step = 0; step < 1000; step++)
        {
            var here = board.Animals().Where(a => a.EnemyData?.MapId == mapId).ToList();
            if (here.Count == 0)
            {
                GameEntry.Event.Fire(this, new BattleEventArgs(BattleEventType.CreateEnemy, new CreateEnemyInfo { level = levels[0], pos = Vector3.Zero }));
                board.Game.Frames(3);
                continue;
            }

            var animal = here[random.Next(here.Count)];
            var current = board.Board.MapEntiys.Single(m => m.MapId == mapId);
            var line = Offset(current.InsideLine, current.CachedTransform.Position);
            var far = new Vector2(line.X - 3f + (random.NextSingle() * (line.Width + 6f)), line.Y - 3f + (random.NextSingle() * (line.Height + 6f)));
            switch (step % 10)
            {
                case 0:
                    // A drop anywhere, through the pointer, the target often outside the line.
                    board.Drag(PressAnywhereTests.CentreOf(animal), far);
                    board.Game.Frames(2);
                    AssertInside($"dropping level {animal.Level} at {far}");
                    break;
                case 1 when step % 100 == 1:
                    // A fresh animal of the map placed at random, as a purchase places it.
                    GameEntry.Event.Fire(this, new BattleEventArgs(BattleEventType.CreateEnemy, new CreateEnemyInfo { level = levels[random.Next(levels.Length)], pos = Vector3.Zero }));
                    board.Game.Frames(3);
                    AssertInside("an animal placed at random");
                    break;
                default:
                    board.Game.Frames(3);
                    AssertInside("walking");
                    break;
            }
        }
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var p = obj.Parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    private static Engine.Rect Offset(Engine.Rect rect, Vector3 by) => new(rect.X + by.X, rect.Y + by.Y, rect.Width, rect.Height);

    private static Engine.Rect Round(Engine.Rect r) =>
        Engine.Rect.MinMax(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.XMax, 3), MathF.Round(r.YMax, 3));
}
