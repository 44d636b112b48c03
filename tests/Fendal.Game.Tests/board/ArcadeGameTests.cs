/*
 * Plays the merge board through a real headless run and checks both what stands on the board and
 * what the player's record holds. A test starts a board with a callback that shapes the record
 * first, moves entities to known spots with Place, then acts by drag, press, event or direct call.
 * Game time passes only as frames are stepped, so a test steps a few after placing and waits on a
 * condition before it asserts. Saved, Map and GameEntry reach the current run through static
 * state, so a second board may start only after the first is disposed. UnluckMaxLevel is the main
 * lever: equal animals merge by themselves only below it, so several tests hold it low while they
 * lay the board out.
 */
using System.Numerics;
using Fendal.Framework;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;
using static Fendal.Game.Tests.Board.BoardFixture;

namespace Fendal.Game.Tests.Board;

public sealed class ArcadeGameTests
{
    /// <summary>
    /// A hand merge is checked in the shown animal, in the record and in the highest level reached.
    /// That level only ever rises: 2 with a highest of 3 leaves 3, 2 with 2 gives 3, and 5 with 5
    /// gives 6.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 1001)]
    [InlineData(2, 2, 1001)] // a hand merge opens a new level even at the highest one reached
    [InlineData(5, 5, 1002)] // level 6 lives on the next map, which the merge unlocks
    public void DraggingOneAnimalOntoAnEqualOne_MakesOneOfTheNextLevel(int level, int maxLevel, int newMap)
    {
        using var board = Start(r =>
        {
            r.UnluckMaxLevel = maxLevel;
            Map(1001).MapAnimalInfos.AddRange([Animal(level, 1001), Animal(level, 1001)]);
        });
        var animals = board.WaitForAnimals(2);
        // The two start 4.5 apart across the map, so they do not touch before the drag. In the
        // first case level 2 is below the highest level 3, and contact alone would merge them.
        Place(animals[0], new Vector2(-2.5f, -1f));
        Place(animals[1], new Vector2(2f, -1.5f));
        board.Game.Frames(2);

        // The target's grip is read before the drag because the merge uses that animal up; the new
        // one is later expected at this release point.
        var drop = Grip(animals[1]);
        board.Game.Step("drag one animal onto the other", () => board.Drag(Grip(animals[0]), drop));
        var merged = board.WaitForAnimals(1).Single();

        Assert.Equal(level + 1, merged.Level);
        Assert.Equal(newMap, merged.EnemyData!.MapId);
        // The levels are collected over all maps, so a source animal left behind on the old map
        // would fail here as well as a missing new one.
        Assert.Equal([level + 1], Saved.MapDatas.SelectMany(m => m.MapAnimalInfos).Select(a => a.Id));
        Assert.Equal(Math.Max(level + 1, maxLevel), Saved.UnluckMaxLevel);
        // Position and merge effect are checked only when the new animal stays on the first map. A
        // level 6 animal belongs to map 1002, so that case checks the unlocked record and the new
        // map entity instead.
        if (newMap == 1001)
        {
            Assert.Equal(drop.X, merged.CachedTransform.Position.X, 3);
            Assert.Equal(drop.Y, merged.CachedTransform.Position.Y, 3);
            Assert.Contains(board.Shown<AttackEffect>(), e => e.EntityData?.TypeId == ArcadeGame.MergeEffectTypeId);
        }
        else
        {
            Assert.True(Map(1002).Unlock);
            Assert.Contains(board.Board.MapEntiys, m => m.MapId == 1002);
        }
    }

    /// <summary>
    /// Contact merges follow a stricter rule than hand merges: the level must be below the highest
    /// one. Two threes with a highest of 3 stay apart, while two twos become a three.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(2, 3, true)]
    public void EqualAnimalsTouchingByThemselves_MergeOnlyBelowTheHighestLevel(int level, int maxLevel, bool merges)
    {
        using var board = Start(r =>
        {
            r.UnluckMaxLevel = maxLevel;
            Map(1001).MapAnimalInfos.AddRange([Animal(level, 1001), Animal(level, 1001)]);
        });
        var animals = board.WaitForAnimals(2);
        Place(animals[0], new Vector2(0f, -1f));
        Place(animals[1], new Vector2(0.3f, -1f));
        var expected = merges ? [level + 1] : new[] { level, level };
        // When no merge is expected the condition holds from the start and this wait ends early,
        // so the 30 frames after it are what give a wrong merge time to happen. The result is
        // ignored because the final assertion reports the levels.
        board.Game.RunUntil(() => board.Animals().Select(a => a.Level).SequenceEqual(expected), 3);
        board.Game.Frames(30);

        var left = board.Animals();
        Assert.Equal(expected, left.Select(a => a.Level));
    }

    /// <summary>
    /// The release point is clamped to FeetRect, the range of the animal's position in the map's
    /// own coordinates; adding the map's position turns it into a world point.
    /// </summary>
    [Fact]
    public void AReleaseOutsideTheMap_PutsTheAnimalOnTheNearestPointWhereItsPictureIsInsideTheLine()
    {
        using var board = Start(r => Map(1001).MapAnimalInfos.Add(Animal(1, 1001)));
        var animal = board.WaitForAnimals(1).Single();
        Place(animal, new Vector2(0f, -1f));
        board.Game.Frames(1);
        var map = board.Board.MapEntiys.Single(m => m.MapId == 1001);
        var origin = map.CachedTransform.Position;

        // The point (20, 30) is beyond the map both to the right and upwards, so both coordinates
        // must come back to their maximum, the upper right corner of FeetRect.
        board.Game.Step("drag the animal far off the map", () => board.Drag(Grip(animal), new Vector2(20f, 30f)));
        board.Game.Frames(2);

        var p = animal.CachedTransform.Position;
        Assert.Equal(animal.FeetRect.XMax + origin.X, p.X, 3);
        Assert.Equal(animal.FeetRect.YMax + origin.Y, p.Y, 3);
        // FeetRect must be strictly smaller than the map's inside line at that corner, which
        // leaves room for the picture around the animal's position.
        Assert.True(animal.FeetRect.XMax < map.InsideLine.XMax && animal.FeetRect.YMax < map.InsideLine.YMax);
        // The grab has to end with the release even though the point was off the map: the animal
        // is idle and the board holds nothing.
        Assert.Equal(EnemyState.Idle, animal.State);
        Assert.Null(board.Board.TouchGO);
    }

    /// <summary>
    /// The press goes to the same grip point that would pick the animal up on a bare board, so only
    /// the open screen can explain that nothing is touched.
    /// </summary>
    [Fact]
    public void APressOverAScreen_IsNotABoardPress()
    {
        using var board = Start(r => Map(1001).MapAnimalInfos.Add(Animal(1, 1001)));
        var animal = board.WaitForAnimals(1).Single();
        Place(animal, new Vector2(0f, -1f));
        GameEntry.UI.OpenUIForm(UIFormId.SettingForm);
        board.Game.Until("the settings screen opens", () => GameEntry.UI.HasUIForm(UIFormId.SettingForm));
        board.Game.Frames(2);

        board.Game.Step("press the animal under the settings screen", () => board.Press(Grip(animal)));
        board.Game.Frames(2);

        Assert.Null(board.Board.TouchGO);
        Assert.NotEqual(EnemyState.Touch, animal.State);
    }

    /// <summary>
    /// Opening a box swaps one record entry for another: the box leaves MapBoxInfos and an animal
    /// enters MapAnimalInfos. Both lists are checked, since a box left in the record would come
    /// back with the next start.
    /// </summary>
    [Fact]
    public void PressingADropBox_OpensItIntoALevelOneAnimal()
    {
        using var board = Start();
        board.Board.CreateBox(null);
        board.Game.Until("the drop box shows", () => board.Shown<ObstacleEntiy>().Count == 1);
        var box = board.Shown<ObstacleEntiy>().Single();
        Place(box, new Vector2(-1f, -2f));
        board.Game.Frames(1);
        var where = box.CachedTransform.Position;

        board.Game.Step("press the drop box", () => board.Press(new Vector2(where.X, where.Y + 0.3f)));
        var animal = board.WaitForAnimals(1).Single();

        Assert.Equal(1, animal.Level);
        Assert.Empty(board.Shown<ObstacleEntiy>());
        Assert.Empty(Map(1001).MapBoxInfos);
        Assert.Single(Map(1001).MapAnimalInfos);
    }

    /// <summary>
    /// The three ways onto the board are tried alone and mixed, twelve things in the box, treasure
    /// and mixed cases and six in the bought one, because they must share one idea of which spots
    /// are taken.
    /// </summary>
    [Theory]
    [InlineData(12, 0, 0)]
    [InlineData(0, 12, 0)]
    [InlineData(0, 0, 6)]
    [InlineData(6, 4, 2)]
    public void NewBoxesTreasureAndBoughtAnimals_LandApart_SpreadOverTheMap(int boxes, int props, int bought)
    {
        using var board = Start();
        for (var i = 0; i < boxes; i++)
        {
            board.Board.CreateBox(null);
        }

        for (var i = 0; i < props; i++)
        {
            board.Board.CreateProp();
        }

        for (var i = 0; i < bought; i++)
        {
            // Each purchase passes the same zero position, so the spread asserted below has to
            // come from the board's choice of a spot and not from the caller.
            GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.CreateEnemy, new CreateEnemyInfo(1, Vector3.Zero)));
        }

        board.Game.Until("everything stands on the board", () =>
            board.Shown<ObstacleEntiy>().Count == boxes && board.Shown<PropEntiy>().Count == props && board.Animals().Count == bought);
        var map = board.Board.MapEntiys.Single(m => m.MapId == 1001);
        // InsideLine is relative to the map, so the map's position is added before the centre is
        // compared with world bounds.
        var middle = map.InsideLine.Center + new Vector2(map.CachedTransform.Position.X, map.CachedTransform.Position.Y);
        var placed = board.Shown<ObstacleEntiy>().Concat<Entity>(board.Shown<PropEntiy>()).Concat(board.Animals()).ToList();
        // Buildings are appended after the placed things. The overlap check then includes them,
        // while Take(placed.Count) below leaves them out of the count of quarters.
        var pictures = placed.Concat(board.Shown<BuildEntiy>())
            .Select(e => (e.SceneObject.Name, Box: e.SceneObject.GetComponent<Engine.BoxCollider2D>()!.WorldBounds))
            .ToList();

        // Nothing stands on another: no picture covers the middle of another.
        foreach (var (name, box) in pictures)
        {
            // Edges may overlap; only a box that contains another's centre fails. A picture is
            // told from itself by its scene object's name, so the check relies on entities having
            // distinct names.
            Assert.DoesNotContain(pictures, o => o.Name != name && o.Box.Contains(box.Center));
        }

        // Every quarter of the map gets some.
        var quarters = pictures.Take(placed.Count).Select(p => (p.Box.Center.X > middle.X, p.Box.Center.Y > middle.Y)).Distinct().Count();
        // A quarter is the pair of answers to "right of the middle" and "above the middle", so
        // four distinct pairs mean that none of the quarters is empty.
        Assert.Equal(4, quarters);
    }

    /// <summary>
    /// The skill must weigh both distance and level. The fours are the closest pair at 1.3 apart
    /// but stand at the highest level, so the choice falls on the twos.
    /// </summary>
    [Fact]
    public void TheSkill_SendsTheClosestEqualPairBelowTheHighestLevelTogether()
    {
        // Twos at the highest level do not merge by themselves where they happen to appear; the skill comes later.
        using var board = Start(r =>
        {
            r.UnluckMaxLevel = 2;
            Map(1001).MapAnimalInfos.AddRange([Animal(2, 1001), Animal(2, 1001), Animal(2, 1001), Animal(4, 1001), Animal(4, 1001)]);
        });
        var animals = board.WaitForAnimals(5);
        var twos = animals.Where(a => a.Level == 2).ToList();
        var fours = animals.Where(a => a.Level == 4).ToList();
        Place(twos[0], new Vector2(-4f, 2.5f));
        // This two and the next are about 2.5 apart, while the first two is over 9 from either, so
        // the expected pair is unambiguous.
        Place(twos[1], new Vector2(1.5f, -5f));
        Place(twos[2], new Vector2(4f, -5.5f));
        Place(fours[0], new Vector2(-3.5f, -3f));
        Place(fours[1], new Vector2(-2.2f, -3f));
        foreach (var a in animals)
        {
            a.IsGuide = true; // no wandering in the way of the distances
        }

        // Raising the highest level to 4 makes the twos eligible and keeps the fours out. It comes
        // after the placing, so no two merges before the skill fires.
        Saved.UnluckMaxLevel = 4;
        GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.FireSkill));
        board.Game.Until("the skill sends the closest pair of twos together", () => twos[1].State == EnemyState.AutoMerge, 3);
        Assert.True(board.Board.Skilling);
        // The walking animal's target is the other one's scene object, which shows which pair was
        // chosen before the merge removes both.
        Assert.Same(twos[2].SceneObject, twos[1].Target);

        board.Game.Until("an animal of level 3 stands on the board", () => board.Animals().Any(a => a.Level == 3));
        // The extra frames give a second, unwanted merge time to show. One pair of twos became a
        // three, the odd two remains, and the fours are untouched.
        board.Game.Frames(10);
        Assert.Equal([2, 3, 4, 4], board.Animals().Select(a => a.Level));
        Assert.False(twos[0].Dead);
        Assert.All(fours, f => Assert.NotEqual(EnemyState.AutoMerge, f.State));
    }

    /// <summary>
    /// A board as a player leaves it: the first map's animals (levels 1, 1, 1, 1, 2, 2, 3, 4, highest level 6,
    /// a 6 on the second map), spread out or in one heap with the boxes and treasure that piled up on a full map,
    /// on screen or parked while the second map shows; or pairs only on the parked second map.
    /// </summary>
    [Theory]
    [InlineData("spread", 1001, "3,5", "6")]
    [InlineData("heap", 1001, "3,5", "6")]
    [InlineData("heap", 1002, "3,5", "6")]
    [InlineData("pairs on the parked map", 1001, "1,2,3,4,5", "7,7,7")]
    public void WhileTheSkillRuns_EveryPairBelowTheHighestLevelMerges_AndNoAnimalIsLost(string layout, int nowMap, string first, string second)
    {
        // Merges cascade until no pair below the highest level is left. Four ones make two twos,
        // the four twos then make two threes, two of the three threes make a four, and the two
        // fours make a five, leaving 3 and 5. On the other layout's second map, 6 and 6 make a
        // third 7, and sevens stay because 7 is the highest.
        var pairsOnSecond = layout == "pairs on the parked map";
        int[] firstLevels = pairsOnSecond ? [1, 2, 3, 4, 5] : [1, 1, 1, 1, 2, 2, 3, 4];
        int[] secondLevels = pairsOnSecond ? [6, 6, 7, 7] : [6];
        using var board = Start(r =>
        {
            r.UnluckMaxLevel = 1; // nothing merges by itself while the test lays the board out
            r.NowMapId = nowMap;
            // MaxAnimal is one below the number of animals on the first map, 7 for 8 or 4 for 5,
            // so merging must also work on a map that holds more than that.
            r.MaxAnimal = firstLevels.Length - 1;
            Map(1002).Unlock = true;
            Map(1001).MapAnimalInfos.AddRange(firstLevels.Select(l => Animal(l, 1001)));
            Map(1002).MapAnimalInfos.AddRange(secondLevels.Select(l => Animal(l, 1002)));
            if (layout == "heap")
            {
                Map(1001).MapBoxInfos.AddRange(Enumerable.Range(0, 15).Select(_ => new MapBoxInfo { Level = 1, MapId = 1001 }));
            }
        });
        var animals = board.WaitForAnimals(firstLevels.Length + secondLevels.Length);
        var map = board.Board.MapEntiys.Single(m => m.MapId == 1001);
        var middle = map.InsideLine.Center + new Vector2(map.CachedTransform.Position.X, map.CachedTransform.Position.Y);
        if (layout == "heap")
        {
            for (var i = 0; i < 11; i++)
            {
                board.Board.CreateProp();
            }

            // Boxes and treasure must be shown before the loop below can move them; one that
            // appeared later would lie outside the heap.
            board.Game.Until("the boxes and treasure show", () => board.Shown<ObstacleEntiy>().Count == 15 && board.Shown<PropEntiy>().Count == 11);
            foreach (var thing in board.Shown<ObstacleEntiy>().Concat<Entity>(board.Shown<PropEntiy>()).Concat(animals.Where(a => a.EnemyData!.MapId == 1001)))
            {
                Place(thing, middle);
            }
        }
        else
        {
            var onFirst = animals.Where(a => a.EnemyData!.MapId == 1001).ToList();
            for (var i = 0; i < onFirst.Count; i++)
            {
                // Integer division makes rows of four, 2.2 apart across and 3 apart upwards,
                // centred on the map. Index 5, for example, lands 1.1 left of the middle and 1.5
                // above it.
                Place(onFirst[i], middle + new Vector2(((i % 4) - 1.5f) * 2.2f, ((i / 4) - 0.5f) * 3f));
            }
        }

        board.Game.Frames(2);
        Saved.UnluckMaxLevel = pairsOnSecond ? 7 : 6;
        GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.FireSkill));
        string Levels(int mapId) => string.Join(",", board.Animals().Where(a => a.EnemyData!.MapId == mapId).Select(a => a.Level));
        // The wait also asks that no animal is still on its way to a merge. Running out of its 10
        // seconds is not a failure by itself; the assertions below then show which levels were
        // left.
        board.Game.RunUntil(() => Levels(1001) == first && Levels(1002) == second && board.Animals().All(a => a.State != EnemyState.AutoMerge), 10);

        Assert.Equal((first, second), (Levels(1001), Levels(1002)));
        // Reaching the right levels is not enough: if the skill had already ended, its time would
        // be too short for the cascade.
        Assert.True(board.Board.Skilling, "everything merged while the skill still ran");
        Assert.All(board.Animals(), a => Assert.NotEqual(EnemyState.AutoMerge, a.State));
        // The record is sorted before the comparison, so only its content counts. It must agree
        // with the shown animals on both maps, the parked one included.
        Assert.Equal(first, string.Join(",", Map(1001).MapAnimalInfos.Select(a => a.Id).Order()));
        Assert.Equal(second, string.Join(",", Map(1002).MapAnimalInfos.Select(a => a.Id).Order()));
    }

    /// <summary>
    /// No skill is fired here; contact alone merges the stack. Five ones give two twos and a spare
    /// one, and the twos then make a three, which leaves 1 and 3.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2 })]
    [InlineData(5, new[] { 1, 3 })]
    public void EqualAnimalsOnOneSpot_MergeInPairs_AndNoneIsLost(int count, int[] expected)
    {
        using var board = Start(r =>
        {
            r.UnluckMaxLevel = 1;
            Map(1001).MapAnimalInfos.AddRange(Enumerable.Range(0, count).Select(_ => Animal(1, 1001)));
        });
        var animals = board.WaitForAnimals(count);
        foreach (var animal in animals)
        {
            Place(animal, new Vector2(0f, -1f));
            animal.IsGuide = true;
        }

        board.Game.Frames(2);
        // The animals are stacked while the highest level is still 1, which holds ones apart.
        // Lifting it lets them all become eligible in the same frame, where one animal could be
        // claimed by two pairs.
        Saved.UnluckMaxLevel = 6;
        board.Game.RunUntil(() => board.Animals().Select(a => a.Level).SequenceEqual(expected), 5);
        board.Game.Frames(30);

        Assert.Equal(expected, board.Animals().Select(a => a.Level));
        Assert.Equal(expected, Map(1001).MapAnimalInfos.Select(a => a.Id).Order());
    }

    /// <summary>
    /// The only equal pair is the threes, and 3 is the highest level. The check is called directly,
    /// so its effect on the states can be read without stepping a frame.
    /// </summary>
    [Fact]
    public void TheSkill_WithNoPairBelowTheHighestLevel_DoesNothing()
    {
        using var board = Start(r =>
        {
            r.UnluckMaxLevel = 3;
            Map(1001).MapAnimalInfos.AddRange([Animal(3, 1001), Animal(1, 1001), Animal(3, 1001), Animal(2, 1001)]);
        });
        var animals = board.WaitForAnimals(4);

        board.Board.TrySkillMerge();

        Assert.All(animals, a => Assert.NotEqual(EnemyState.AutoMerge, a.State));
        Assert.Equal([1, 2, 3, 3], Map(1001).MapAnimalInfos.Select(a => a.Id)); // sorted in place by the check
    }

    [Fact]
    public void TheSkill_RunsItsTime_CoolsDown_AndBecomesReadyAgain()
    {
        using var board = Start(r =>
        {
            // One second each of running and cooling down puts the checks, at 60 frames a second,
            // at 0.5, 1.5 and 2.5 seconds: in the middle of the run, in the middle of the cooldown
            // and after both.
            var s = r.SkillInfos.Single(k => k.id == 1);
            (s.SkillTime, s.CDTime, s.Ready, s.HoldTime, s.RecoveryTime) = (1f, 1f, true, 0f, 0f);
        });
        var events = new List<UIEventType>();
        GameEntry.Event.Subscribe(UIEventArgs.EventId, (_, e) => events.Add(((UIEventArgs)e).EventType));
        var skill = Saved.SkillInfos.Single(k => k.id == 1);

        GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.FireSkill));
        board.Game.Frames(30);
        Assert.False(skill.Ready);
        Assert.True(board.Board.Skilling);
        Assert.InRange(skill.HoldTime, 0.3f, 0.6f);

        board.Game.Frames(60);
        Assert.False(board.Board.Skilling);
        Assert.Contains(UIEventType.SkillCD, events);
        // At 1.5 seconds only the cooldown may have been announced; a ready event this early would
        // mean that the cooldown was skipped.
        Assert.DoesNotContain(UIEventType.SkillReady, events);

        board.Game.Frames(60);
        Assert.True(skill.Ready);
        Assert.Equal(0f, skill.RecoveryTime);
        Assert.Contains(UIEventType.SkillReady, events);
    }

    [Fact]
    public void AnAnimalPaysItsGoldAtItsInterval_WithAFloatingNumber_AndStillPaysWhileHeld_WithoutOne()
    {
        using var board = Start(r => Map(1001).MapAnimalInfos.Add(Animal(1, 1001)));
        var animal = board.WaitForAnimals(1).Single();
        Place(animal, new Vector2(0f, -1f));
        var row = GameEntry.DataTable.GetDataTable<GMEnemyInfo>()!.GetDataRow(1)!;
        var labels = new List<string>();
        var payments = new List<(int Frame, double Amount)>();
        // Sparkles are counted as they are shown: the first one's template loads on another thread.
        var sparkles = 0;
        GameEntry.Event.Subscribe(ShowEntitySuccessEventArgs.EventId, (_, e) =>
            sparkles += e is ShowEntitySuccessEventArgs { Entity: EntityInstance { Logic: AttackEffect { EntityData.TypeId: 4002 } } } ? 1 : 0);
        var gold = Saved.Gold;
        // Three and a half intervals hold exactly three payments, with half an interval to spare
        // for the frames between the animal's start and this loop.
        for (var frame = 0; frame < (int)(row.IncomeTime * 3.5f / GameHarness.FrameSeconds); frame++)
        {
            board.Game.Frames(1);
            if (Saved.Gold != gold)
            {
                payments.Add((frame, Saved.Gold - gold));
                gold = Saved.Gold;
                // The label is read in the frame of its payment, while it is still active, and the
                // last active item is taken as the newest.
                labels.AddRange(GameEntry.GodNum.ActiveItems.Select(i => i.m_GodText!.Value).TakeLast(1));
            }
        }

        Assert.Equal(3, payments.Count);
        Assert.All(payments, p => Assert.Equal(row.IncomeNum, p.Amount, 6));
        var interval = (int)MathF.Round(row.IncomeTime / GameHarness.FrameSeconds);
        // The gap is taken between the second and third payments, so the time the animal had
        // already run before the loop does not matter. One frame either way allows for rounding.
        Assert.InRange(payments[2].Frame - payments[1].Frame, interval - 1, interval + 1);
        Assert.Equal(3, labels.Count);
        Assert.All(labels, l => Assert.Equal("+" + MathUtils.GetFormatData(row.IncomeNum), l));
        board.Game.Until("a sparkle for each payment", () => sparkles == 3);

        // Held: the gold keeps coming, the number does not show.
        board.Game.Step("hold the animal", () => board.Press(Grip(animal)));
        board.Game.Frames(1);
        Assert.Equal(EnemyState.Touch, animal.State);
        var held = Saved.Gold;
        // One interval and five frames cover a single payment. They also outlast the earlier
        // numbers, so the empty list below shows that the held animal added none.
        board.Game.Frames(interval + 5);
        Assert.Equal(held + row.IncomeNum, Saved.Gold, 6);
        Assert.Empty(GameEntry.GodNum.ActiveItems);
    }

    /// <summary>
    /// With DropBoxInterval at 2 a box is due every 3 seconds, or 180 frames. The 840 frames
    /// watched hold four such gaps, and a fifth arrival depends on how far the timer had run at the
    /// start.
    /// </summary>
    [Fact]
    public void DropBoxes_ComeEveryIntervalPlusOneSeconds_UpToTheLimit_OnTheFirstMap()
    {
        using var board = Start();
        GameEntry.DataNode.SetData("DropBoxInterval", 2);
        var arrivals = new List<int>();
        for (var frame = 0; frame < 60 * 14; frame++)
        {
            var before = Map(1001).MapBoxInfos.Count;
            board.Game.Frames(1);
            if (Map(1001).MapBoxInfos.Count != before)
            {
                arrivals.Add(frame);
            }
        }

        Assert.InRange(arrivals.Count, 4, 5);
        Assert.All(arrivals.Zip(arrivals.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 179, 181));

        GameEntry.Config.BoxLimit = 6;
        // Twelve more seconds would bring four further boxes, eight or more in total, so a count
        // of exactly 6 shows the limit at work.
        board.Game.Frames(60 * 12);
        Assert.Equal(6, Map(1001).MapBoxInfos.Count);
        board.Game.Until("six drop boxes show", () => board.Shown<ObstacleEntiy>().Count == 6);
        Assert.Empty(Saved.MapDatas.Where(m => m.Id != 1001).SelectMany(m => m.MapBoxInfos));
    }

    /// <summary>
    /// Starting with GuideIndex 0 drops the first box and moves the index to 1 as part of the
    /// start-up, before the test steps any frame itself.
    /// </summary>
    [Fact]
    public void ANewPlayer_GetsTheFirstBox_TheGuideAdvances_AndNoTimedBoxesWhileTheTutorialRuns()
    {
        using var board = Start(r => r.GuideIndex = 0);
        Assert.Equal(1, Saved.GuideIndex);
        board.Game.Until("the first drop box shows", () => board.Shown<ObstacleEntiy>().Count == 1);
        GameEntry.DataNode.SetData("DropBoxInterval", 1);

        // An interval of 1 means a box every 2 seconds, so four seconds would bring two more if
        // the timer ran during the tutorial.
        board.Game.Frames(60 * 4);
        Assert.Single(board.Shown<ObstacleEntiy>());

        // Once the tutorial is over the timer drops boxes in the same session.
        Saved.GuideIndex = 4;
        board.Game.Frames(60 * 3);
        Assert.True(board.Shown<ObstacleEntiy>().Count > 1);
    }

    [Fact]
    public void TreasureDroppedByMerges_LiesOnTheBoardAgainAfterARestart_UntilItIsPickedUp()
    {
        using var folder = new TempFolder();
        int kept;
        // The test owns the folder, and this block ends the first run before the second one opens
        // the same record.
        using (var board = Start(r => Map(1001).MapAnimalInfos.AddRange(Enumerable.Range(0, 4).Select(_ => Animal(1, 1001))), folder.Path))
        {
            var animals = board.WaitForAnimals(4);
            // The corners are at least 5.5 apart, so raising the highest level later cannot set
            // off a contact merge, and each drag meets only its own partner.
            Vector2[] spots = [new(-3f, -4f), new(3f, -4f), new(-3f, 1.5f), new(3f, 1.5f)];
            for (var i = 0; i < 4; i++)
            {
                Place(animals[i], spots[i]);
                animals[i].IsGuide = true;
            }

            board.Game.Frames(2);
            Saved.UnluckMaxLevel = 3;
            board.Game.Step("merge the first pair by hand", () => board.Drag(Grip(animals[0]), Grip(animals[1])));
            board.Game.Step("merge the second pair by hand", () => board.Drag(Grip(animals[2]), Grip(animals[3])));
            board.Game.Until("two treasure props lie on the board", () => board.Shown<PropEntiy>().Count == 2);
            Assert.Equal(2, Saved.DropTreasureNum);
            Assert.Equal(2, Saved.MapDatas.Sum(m => m.MapPropInfos.Count));

            var taken = board.Shown<PropEntiy>()[0];
            // The treasure is moved to open ground so that the press cannot hit an animal or the
            // other treasure. Its collider's centre is read only after two frames have passed.
            Place(taken, new Vector2(0f, -1.5f));
            board.Game.Frames(2);
            var at = taken.SceneObject.GetComponent<Fendal.Engine.BoxCollider2D>()!.WorldBounds.Center;
            board.Game.Step("pick one treasure up", () => board.Press(at));
            board.Game.Until("the reward screen pays it", () => GameEntry.UI.HasUIForm(UIFormId.UpgradeSuccessForm));
            // The id of the treasure left in the record identifies it after the restart, where it
            // must be both shown and still recorded.
            kept = Assert.Single(Map(1001).MapPropInfos).Id;
        }

        using var again = Start(dataFolder: folder.Path);
        again.Game.Until("the treasure left lies on the board again", () => again.Shown<PropEntiy>().Count == 1);
        var prop = again.Shown<PropEntiy>().Single();
        Assert.Equal(kept, ((PropData)prop.EntityData!).TreasureInfo.Id);
        Assert.Equal(kept, Assert.Single(Map(1001).MapPropInfos).Id);
        // DropTreasureNum counts treasure dropped, not treasure lying about: it stays 2 after one
        // has been picked up and the game restarted.
        Assert.Equal(2, Saved.DropTreasureNum);
        Assert.Equal([2, 2], again.WaitForAnimals(2).Select(a => a.Level));
    }

    [Fact]
    public void AnAnimalForAMapNotShown_IsRecordedWithoutShowing_AndProductionIsPublished()
    {
        using var board = Start();
        var published = new List<double>();
        GameEntry.Event.Subscribe(UIEventArgs.EventId, (_, e) =>
        {
            if (e is UIEventArgs { EventType: UIEventType.UpdateProduct, UserData: double sum })
            {
                published.Add(sum);
            }
        });

        // Level 7 belongs to map 1002, which is not on show, so it goes into that map's record
        // alone. The wait below is therefore for one animal, not two.
        board.Board.CreateEnemy(7, Vector3.Zero, null, merge: false);
        board.Board.CreateEnemy(1, Vector3.Zero, null, merge: false);
        board.WaitForAnimals(1);

        Assert.Equal(7, Assert.Single(Map(1002).MapAnimalInfos).Id);
        var rows = GameEntry.DataTable.GetDataTable<GMEnemyInfo>()!;
        // The published sum covers the recorded animal as well as the visible one. The last event
        // is compared, since each new animal may publish a sum of its own.
        var total = rows.GetDataRow(7)!.Product + rows.GetDataRow(1)!.Product;
        Assert.Equal(total, published.Last(), 6);
        Assert.Equal(total, GameEntry.DataNode.GetData<double>("AnimalProduct"), 6);
    }

    [Fact]
    public void ASavedRecordNamingLevelsOrMapsTheTablesLack_IsSkippedWithAWarning()
    {
        using var board = Start(r =>
        {
            // One entry has an unknown level, one is good, and one has a known level on a map the
            // tables lack. Loading must pass over the bad ones and still reach the good one
            // between them.
            Map(1001).MapAnimalInfos.AddRange([Animal(999, 1001), Animal(1, 1001), new MapEnemyInfo { Id = 2, MapId = 4242 }]);
            r.MapDatas.Add(new GMMapData { Id = 4242, Unlock = true });
        });

        var animals = board.WaitForAnimals(1);

        Assert.Equal(1, animals.Single().Level);
        // The warnings are matched by their text, so rewording either message in the game means
        // changing it here too.
        Assert.True(board.Game.Log.Contains(LogLevel.Warning, "Can not find animal level '999' in data table."));
        Assert.True(board.Game.Log.Contains(LogLevel.Warning, "Can not load entity id '4242' from data table."));
    }
}
